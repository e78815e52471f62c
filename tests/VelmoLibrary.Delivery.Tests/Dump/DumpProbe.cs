/*
 * Runs one named case in a process of its own and reports through the exit code and the first line
 * of output. `Main` looks the name up in `Cases`, whose factory builds the object with the help of
 * a `Held` and names the strings that must not appear in its dump. `Held` keeps threads, tasks and
 * stalled requests unfinished while the dumper walks the object, and ends them when `Main` leaves
 * its try block. `DumpCrashTests` starts this entry once per case name and checks the outcome.
 */
using System.Text;
using Engine;
using Engine.Tests.Network;

namespace VelmoLibrary.Delivery.Tests;

/// <summary>
/// The test assembly's own entry: "dump-probe NAME" builds one object as a running app holds it, dumps it
/// at depth 6 and exits 0, or 3 when a secret shows in the dump. A crash of the dump ends only this process.
/// </summary>
public static class DumpProbe
{
    public const string COMMAND = "dump-probe";
    public const int DEPTH = 6;
    /// <summary>
    /// Kept apart from 2, which `Main` returns for an exception, so the exit code alone tells a
    /// leak from a failure.
    /// </summary>
    public const int LEAKED = 3;

    private const string PASSWORD = "probe-pa55word";
    private const string TOKEN = "ya29.probe-token";

    public static int Main(string[] args)
    {
        // Other arguments end with 0 but print nothing; the test also demands output starting with
        // "dumped ", so such a run cannot pass for a finished dump.
        if (args.Length != 2 || args[0] != COMMAND) return 0;
        try
        {
            using var held = new Held();
            var (obj, secrets) = Cases[args[1]](held);
            string dump = ObjectDumper.VarDump(obj, DEPTH);
            // Has to stay the first thing written to standard output, since the test checks that
            // the text begins with "dumped ".
            Console.WriteLine($"dumped {dump.Length} characters");
            var leaked = secrets.Where(dump.Contains).ToList();
            if (leaked.Count == 0) return 0;
            Console.WriteLine("leaked: " + string.Join(", ", leaked));
            return LEAKED;
        }
        catch (Exception e)
        {
            Console.WriteLine(e);
            return 2;
        }
    }

    /// <summary>
    /// Feeds the theory's data, so a new entry in `Cases` becomes a test case without further
    /// wiring.
    /// </summary>
    public static IEnumerable<string> CaseNames => Cases.Keys;

    private static readonly string[] None = [];

    /// <summary>
    /// The values are factories, so only the chosen case starts servers, threads or tasks. A case
    /// with no secrets passes as soon as its dump ends without an exception or a crash.
    /// </summary>
    private static readonly Dictionary<string, Func<Held, (object Obj, string[] Secrets)>> Cases = new()
    {
        ["type"] = _ => (typeof(string), None),
        ["generic type"] = _ => (typeof(Dictionary<string, List<int>>), None),
        ["method"] = _ => (typeof(ObjectDumper).GetMethod(nameof(ObjectDumper.VarDump))!, None),
        ["assembly"] = _ => (typeof(PriorityTaskBase).Assembly, None),
        ["delegate"] = _ =>
        {
            int offset = 3;
            Func<int, int> add = x => x + offset;
            return (add, None);
        },
        ["dictionary"] = _ => (new Dictionary<string, object?> { ["n"] = 1, ["type"] = typeof(int), ["list"] = new List<string> { "a" }, ["none"] = null }, None),
        ["stream"] = held => (held.Stream(), None),
        ["exception"] = _ => (Thrown(), None),
        ["thread"] = held => (held.Thread(), None),
        ["platform task in flight"] = held => (held.PoolTask(), None),
        ["priority task in flight"] = held => (held.ChainInFlight(), None),
        ["downloader with basic auth in flight"] = held => (held.Downloader(basic: true),
            [PASSWORD, Convert.ToBase64String(Encoding.UTF8.GetBytes("probe-user:" + PASSWORD))]),
        ["downloader with a token in flight"] = held => (held.Downloader(basic: false), [TOKEN]),
        ["service-account token request in flight"] = held => (held.TokenRequest(),
            [string.Concat(ServiceAccountKey.Pkcs12.Take(16).Select(b => "(Byte):" + b)), ServiceAccountKey.PASSWORD]),
    };

    /// <summary>
    /// Throws and catches the exception instead of just creating it, because only a thrown one
    /// carries a stack trace and a target site for the dumper to walk.
    /// </summary>
    private static Exception Thrown()
    {
        try
        {
            throw new InvalidOperationException("probe");
        }
        catch (Exception e)
        {
            return e;
        }
    }

    /// <summary>
    /// Never finishes, so a task built on it is still running however often the pump steps.
    /// </summary>
    private static IEnumerator<int> Forever()
    {
        while (true) yield return 1;
    }

    /// <summary>What a case keeps running while it is dumped, ended afterwards.</summary>
    private sealed class Held : IDisposable
    {
        /// <summary>
        /// Stays unset until `Dispose`, which holds the probe thread and the pool task at their
        /// wait during the dump.
        /// </summary>
        private readonly ManualResetEventSlim m_Gate = new();
        private readonly List<IDisposable> m_Owned = new();

        public Stream Stream()
        {
            var path = Path.GetTempFileName();
            // The three bytes written next fit the 16-byte buffer, so the stream is dumped with
            // unflushed data. `DeleteOnClose` removes the temporary file once `Held` disposes the
            // stream.
            var stream = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None, 16, FileOptions.DeleteOnClose);
            stream.Write([1, 2, 3]);
            m_Owned.Add(stream);
            return stream;
        }

        public Thread Thread()
        {
            var thread = new Thread(() => m_Gate.Wait()) { IsBackground = true, Name = "probe" };
            thread.Start();
            return thread;
        }

        public PriorityTask<int> ChainInFlight()
        {
            var pump = Pump();
            var root = new PriorityTask<int>(Forever());
            // The continuations are attached before the task joins the group, so the dump meets
            // them still waiting on an unfinished root.
            root.next(r => r + 1).then(_ => { }).failed(_ => { });
            pump.Group.AddTask(root, 0);
            pump.Step(2);
            return root;
        }

        private DeliveryPump Pump()
        {
            var pump = new DeliveryPump();
            m_Owned.Add(pump);
            return pump;
        }

        public Task<int> PoolTask() => System.Threading.Tasks.Task.Run(() =>
        {
            m_Gate.Wait();
            return 1;
        });

        /// <summary>
        /// Returns a downloader whose request has reached a server that stalls its reply. Waiting
        /// for the request to arrive makes sure the dump sees a transfer under way, not one merely
        /// queued.
        /// </summary>
        public ResumableDownloader Downloader(bool basic)
        {
            var pump = Pump();
            var server = new LoopbackServer(_ => new LoopbackReply { Stall = true });
            m_Owned.Add(server);
            var downloader = new ResumableDownloader(server.BaseUrl + "/file", Path.Combine(pump.Folder, "file"));
            if (basic) downloader.SetBasicAuthnication(new BasicAuthSetting("probe-user", PASSWORD));
            else downloader.SetGoogleAuthnication(new GoogleAuthResult { OK = true, AccessToken = TOKEN, ExpiresIn = 3600 });
            downloader.SetTimeProvider(pump.Clock);
            pump.Group.AddTask(downloader, 0);
            pump.StepUntil(() => server.Requests.Count > 0);
            pump.Step(2);
            return downloader;
        }

        public PriorityTask<GoogleAuthResult> TokenRequest()
        {
            var pump = Pump();
            var server = new LoopbackServer(_ => new LoopbackReply { Stall = true });
            m_Owned.Add(server);
            // Created before the authentication starts, as it carries the loopback server's
            // address; the wait below ends only when the token request arrives there.
            m_Owned.Add(new AuthSettings(server.BaseUrl));
            var task = GoogleJsonWebToken.TryAuthenticate("probe@example.com", ServiceAccountKey.Pkcs12, "scope");
            pump.StepUntil(() => server.Requests.Count > 0);
            pump.Step(2);
            return task;
        }

        public void Dispose()
        {
            // Opened before anything is disposed, so the waiting thread and pool task can run to
            // their end.
            m_Gate.Set();
            foreach (var owned in m_Owned) owned.Dispose();
        }
    }
}
