/*
 * Plays one touch script twice in freshly booted games and compares the two runs as text, frame by
 * frame. LongScript joins two recorded scripts into one timeline, and Replay steps a game through
 * it, writing one line of state per frame. Floats are written as their bits, so a difference too
 * small for rounded decimals still shows. Anything put into a line must depend only on the script
 * and the saved data, or the traces will differ for no real reason.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Engine.Physics;
using Engine.Rendering;

namespace Game.Tests.Content;

/// <summary>The same touch script over the same saved data plays the same game, frame by frame.</summary>
public sealed partial class ReplayTests
{
    /// <summary>
    /// Passed to every boot, so both runs start with the same id.
    /// </summary>
    private const string INSTANCE_ID = "0123456789abcdef0123456789abcdef";

    /// <summary>
    /// The compiler fills in this source file's path, and three steps up from its folder lead to
    /// the root that holds tools/touch. The scripts are read from the source tree, so moving this
    /// file to another depth breaks the path.
    /// </summary>
    private static string TouchFolder([CallerFilePath] string source = "")
        => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(source)!, "..", "..", "..", "tools", "touch"));

    /// <summary>Stage 1's recorded win, then a round of play that needs no particular stage layout.</summary>
    internal static TouchScript LongScript()
    {
        var folder = TouchFolder();
        var first = File.ReadAllText(Path.Combine(folder, "stage1.touch"));
        // The second script is shifted to begin 1.5 s after the first one's last step: if that is
        // at 20.00, a line timed 0.50 lands at 22.00.
        float start = TouchScript.Parse(first).Steps[^1].Time + 1.5f;
        var text = new StringBuilder(first).AppendLine();
        foreach (var line in File.ReadAllLines(Path.Combine(folder, "keep-playing.touch")))
        {
            // Drops a trailing # comment, then splits off the time only: "1.5 a b" gives "1.5" and
            // "a b". Blank and comment-only lines yield fewer than two words and are skipped.
            var words = line.Split('#')[0].Split((char[]?)null, 2, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length < 2) continue;
            float time = float.Parse(words[0], CultureInfo.InvariantCulture) + start;
            text.Append(time.ToString("0.00", CultureInfo.InvariantCulture)).Append(' ').AppendLine(words[1]);
        }
        return TouchScript.Parse(text.ToString(), "stage1.touch + keep-playing.touch");
    }

    [GeneratedRegex("\"time\":\"[^\"]*\"|last fetch time [^)]*")]
    private static partial Regex WallClock();

    private static string Bits(Vector3 v) => $"{BitConverter.SingleToInt32Bits(v.X):x8}{BitConverter.SingleToInt32Bits(v.Y):x8}{BitConverter.SingleToInt32Bits(v.Z):x8}";

    /// <summary>The cut pieces' exact poses and whether each sleeps, folded into one number.</summary>
    private static ulong PieceDigest(List<Entity> pieces)
    {
        // FNV-1a constants, applied to whole 32-bit words instead of bytes. The result depends on
        // the order of the pieces.
        ulong hash = 14695981039346656037UL;
        void Fold(int bits)
        {
            hash ^= (uint)bits;
            hash *= 1099511628211UL;
        }
        foreach (var piece in pieces)
        {
            var t = piece.Transform;
            foreach (float f in new[] { t.Position.X, t.Position.Y, t.Position.Z, t.Rotation.X, t.Rotation.Y, t.Rotation.Z, t.Rotation.W }) Fold(BitConverter.SingleToInt32Bits(f));
            // A piece without a Rigidbody folds in the same 0 as one that is awake.
            Fold(piece.GetComponent<Rigidbody>()?.IsSleeping == true ? 1 : 0);
        }
        return hash;
    }

    /// <summary>One line per frame: states, exact positions (the cut pieces' too), and the log lines written during the frame (wall-clock times removed).</summary>
    private static List<string> Replay(TouchScript script, int frames, out HashSet<int> stagesPlayed)
    {
        // adverts after every battle, so the replay goes through held frames too
        using var game = new BootedGame(INSTANCE_ID, remoteConfig: """{ "interstitial_ad_show_first_stage": 1 }""");
        TouchScriptSource.Attach(game.Host.World, script);
        var trace = new List<string>(frames);
        stagesPlayed = new HashSet<int>();
        // Carries over between frames, so each log entry is written once; entries from booting
        // fall into the first frame's line.
        int seen = 0;
        for (int frame = 0; frame < frames; frame++)
        {
            game.Host.Step();
            var line = new StringBuilder();
            var battle = game.Battle;
            var player = game.Characters.GetPlayer()!;
            stagesPlayed.Add(battle.m_CurStageNum);
            line.Append(CultureInfo.InvariantCulture, $"{Time.FrameCount} {battle.GetGameState()} stage {battle.m_CurStageNum} {player.GetCharaState()} {Bits(player.Transform.Position)}");
            line.Append(CultureInfo.InvariantCulture, $" cam {Bits(Camera.Main!.Transform.Position)} coins {UserDataManager.GetInstance()!.GetCoinCount()}");
            foreach (var enemy in game.Characters.GetExistEnemyList()) line.Append(' ').Append(Bits(enemy.Transform.Position));
            var pieces = game.Characters.m_CutPartsRoot!.Entity.Walk().ToList();
            line.Append(CultureInfo.InvariantCulture, $" pieces {pieces.Count} {PieceDigest(pieces):x16}");
            var entries = game.Log.Entries;
            for (; seen < entries.Count; seen++) line.Append(" | ").Append(WallClock().Replace(entries[seen].Message, ""));
            trace.Add(line.ToString());
        }
        return trace;
    }

    [Fact]
    public void A_multi_stage_replay_run_twice_gives_the_same_trace_bit_for_bit()
    {
        var script = LongScript();
        // Sixty frames per second, with 2 s after the last step: a last step at 100 s gives 6120
        // frames.
        int frames = (int)((script.Steps[^1].Time + 2f) * 60f);

        var first = Replay(script, frames, out var stages);
        var second = Replay(script, frames, out _);

        // This check and the next keep the comparison from passing on a replay that never left one
        // stage or showed no advert.
        Assert.True(stages.Count >= 2, $"the replay played only stage(s) {string.Join(", ", stages)}");
        Assert.Contains(first, line => line.Contains("Advert placeholder closed.", StringComparison.Ordinal));
        // The default is -1 because 0 is a valid index, that of the first frame.
        int differ = Enumerable.Range(0, frames).FirstOrDefault(i => first[i] != second[i], -1);
        Assert.True(differ < 0, differ < 0 ? "" : $"frame {differ + 1} differs:\n{first[differ]}\n{second[differ]}");
    }
}
