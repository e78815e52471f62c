using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Storage;
using Game;

// Records a touch script that plays the first stage to a win: a simple player that runs at the nearest living
// enemy and slashes, on the same fixed frame time as a replay, so the script replays the same run exactly.
// Usage: dotnet run --project tools/RecordRun -- tools/touch/stage1.touch
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: RecordRun OUTPUT.touch");
    return 2;
}

var prefs = Path.Combine(Path.GetTempPath(), $"record-run-{Guid.NewGuid():N}.json");
Preferences.Open(prefs);
Application.ContentPath = Path.Combine(AppContext.BaseDirectory, "Content");
Log.ConsoleLevel = LogLevel.Warning;
using var host = new HeadlessHost(GameBootstrap.FIRST_SCENE);
GameBootstrap.Boot(host.World);
var touches = InputModule.Of(host.World).Scripted;
var lines = new List<string> { "# Plays stage 1 to a win, then presses NEXT. Recorded by tools/RecordRun; re-record it when stage 1 changes." };

float Now() => host.World.Clock.TimeSinceStart;
string At() => Now().ToString("0.00", CultureInfo.InvariantCulture);
void Press(float x, float y) { touches.Press(0, x, y); lines.Add($"{At()} press 0 {x:0} {y:0}"); }
void Move(float x, float y) { touches.Move(0, x, y); lines.Add($"{At()} move 0 {x:0} {y:0}"); }
void Release() { touches.Release(0); lines.Add($"{At()} release 0"); }
void Wait(float seconds)
{
    float end = Now() + seconds;
    while (Now() < end - 1e-4f) host.Step(1f / 60f);
}

const float CENTRE_X = 270f, CENTRE_Y = 250f;
Wait(0.5f);
Press(CENTRE_X, 300f);
Wait(0.1f);
Release();
Wait(0.5f);

var battle = BattleManager.GetInstance()!;
for (int cycle = 0; cycle < 200 && battle.m_GameState == BattleManager.E_GAME_STATE.Battle; cycle++)
{
    var characters = CharacterManager.GetInstance()!;
    var alive = characters.GetExistEnemyList();
    if (alive.Count == 0)
    {
        Wait(0.3f);
        continue;
    }
    var player = characters.GetPlayerPos();
    var enemy = alive.OrderBy(e => Vector3.Distance(e.Transform.Position, player)).First().Transform.Position;
    var offset = new Vector2(enemy.X - player.X, enemy.Z - player.Z);
    float distance = offset.Length();
    var direction = offset / MathF.Max(distance, 1e-3f);
    // Far: run at it (screen up is world +z); near: a short nudge to face it. Releasing slashes either way.
    float pixels = distance > 3.2f ? MathF.Min(100f, distance * 12f) : 12f;
    float hold = distance > 3.2f ? Math.Clamp((distance - 2.5f) / 12f, 0.05f, 0.5f) : 2f / 60f;
    Press(CENTRE_X, CENTRE_Y);
    Wait(1f / 60f);
    Move(CENTRE_X + direction.X * pixels, CENTRE_Y + direction.Y * pixels);
    Wait(hold);
    Release();
    Wait(0.45f);
}

if (battle.m_GameState != BattleManager.E_GAME_STATE.ResultWin)
{
    Console.Error.WriteLine($"The recorded player did not win (state {battle.m_GameState}); nothing written.");
    File.Delete(prefs);
    return 1;
}
Wait(1.3f);
Press(CENTRE_X, 350f); // the clear screen's NEXT button
Wait(0.1f);
Release();
File.WriteAllText(args[0], string.Join("\n", lines) + "\n");
Console.WriteLine($"Recorded a win of stage 1 in {Now():0.0} s to {args[0]}.");
File.Delete(prefs);
return 0;
