using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Storage;
using Game;
using VelmoLibrary;

// Records a touch script: a simple player that runs at the nearest living enemy and slashes, on the same fixed frame
// time as a replay, so the script replays the same run. By default it plays the first stage to a win and presses
// NEXT. With --fever it plays a development build whose skill waits for its button (the developer panel's trigger
// choice, saved as USER_SKILL_TRIGGER_TYPE_FOR_DEBUG 1 with USER_USING_SKILL_TRIGGER_TYPE_FOR_DEBUG 1): it cuts
// props and enemies until the gauge is full, goes on a little, taps the skill button and slashes through the fever,
// so the skill's waves go out at a time the script fixes (replay it with --dev and those two settings).
// Usage: dotnet run --project tools/RecordRun -- [--stage N] [--fever] OUTPUT.touch
int stage = 1;
bool fever = false;
string? output = null;
bool usable = true;
for (int i = 0; i < args.Length && usable; i++)
{
    if (args[i] == "--fever") fever = true;
    else if (args[i] == "--stage") usable = i + 1 < args.Length && int.TryParse(args[++i], out stage) && stage >= 1;
    else if (output == null && !args[i].StartsWith("--", StringComparison.Ordinal)) output = args[i];
    else usable = false;
}
if (!usable || output == null)
{
    Console.Error.WriteLine("usage: RecordRun [--stage N] [--fever] OUTPUT.touch");
    return 2;
}

var prefs = Path.Combine(Path.GetTempPath(), $"record-run-{Guid.NewGuid():N}.json");
Preferences.Open(prefs);
Preferences.SetInt(UserDataManager.USER_STAGE_NUM, stage);
if (fever)
{
    Application.IsDevelopmentBuild = true;
    Preferences.SetInt(UserDataManager.USER_SKILL_TRIGGER_TYPE_FOR_DEBUG, (int)E_SKILL_TRIGGER_TYPE.BUTTON);
    Preferences.SetInt(UserDataManager.USER_USING_SKILL_TRIGGER_TYPE_FOR_DEBUG, 1);
}
Application.ContentPath = Path.Combine(AppContext.BaseDirectory, "Content");
Log.ConsoleLevel = LogLevel.Warning;
using var host = new HeadlessHost(GameBootstrap.FIRST_SCENE);
GameBootstrap.Boot(host.World);
var touches = InputModule.Of(host.World).Scripted;
var lines = new List<string>
{
    fever
        ? $"# Plays stage {stage} (with --dev and the skill on its button) until the gauge is full, taps the skill button and slashes through the fever. Recorded by tools/RecordRun --fever; re-record it when the stage changes."
        : $"# Plays stage {stage} to a win, then presses NEXT. Recorded by tools/RecordRun; re-record it when stage {stage} changes.",
};

float Now() => host.World.Clock.TimeSinceStart;
// A touch given now reaches the game in the next frame; a replay hands a step on in the first frame whose real time is
// at or after the step's, so the script names a time half a frame before the next frame's. Its pixels are whole, as
// written, so the replay presses exactly where the recording did.
string At() => (host.World.Clock.RealtimeSinceStartup + 0.5f / 60f).ToString("0.000", CultureInfo.InvariantCulture);
void Press(float x, float y) { (x, y) = (MathF.Round(x), MathF.Round(y)); touches.Press(0, x, y); lines.Add($"{At()} press 0 {x:0} {y:0}"); }
void Move(float x, float y) { (x, y) = (MathF.Round(x), MathF.Round(y)); touches.Move(0, x, y); lines.Add($"{At()} move 0 {x:0} {y:0}"); }
void Release() { touches.Release(0); lines.Add($"{At()} release 0"); }
// frames in which a fever wave is out, for the comment of a fever script
var waveFrames = new List<int>();
void Wait(float seconds)
{
    float end = Now() + seconds;
    while (Now() < end - 1e-4f)
    {
        host.Step(1f / 60f);
        if (fever && host.World.FindComponent<SkillCommon>() != null) waveFrames.Add(host.World.Clock.FrameCount);
    }
}

const float CENTRE_X = 270f, CENTRE_Y = 250f;
Wait(0.5f);
Press(CENTRE_X, 300f);
Wait(0.1f);
Release();
Wait(0.5f);

var battle = BattleManager.GetInstance()!;
var characters = CharacterManager.GetInstance()!;
// the nearest enemy of the wave; for a fever run the nearest prop or piece of one (cuts of pieces fill the gauge)
Vector3? Target()
{
    var player = characters.GetPlayerPos();
    var near = characters.GetExistEnemyList().Select(e => e.Transform.Position).Where(p => Vector3.Distance(p, player) < 6f).ToList();
    if (fever && near.Count == 0)
    {
        var stageBase = StageManager.GetInstance()?.GetCurStage();
        var pieces = stageBase?.Entity.GetComponentsInChildren<CuttableMesh>()
            .Where(c => c.Entity.ActiveInHierarchy && c.Entity.GetComponentInParent<Enemy>() == null && c.Transform.Position.Y > -1f
                && (stageBase!.m_IsBonusTarget is not { } target || Vector3.Distance(c.Transform.Position, target.Transform.Position) > 8f));
        var piece = pieces?.OrderBy(c => Vector3.Distance(c.Transform.Position, player)).FirstOrDefault();
        if (piece != null) return piece.Transform.Position;
    }
    var alive = characters.GetExistEnemyList();
    return alive.Count == 0 ? null : alive.OrderBy(e => Vector3.Distance(e.Transform.Position, player)).First().Transform.Position;
}

bool Full() => characters.GetPlayer() is { } p && p.IsCanableSkill();
float fullAt = float.MaxValue;
// a fever run goes on cutting for a while after the gauge is full, so a replay that fills it a little later is full too
const float MARGIN = 3f;
for (int cycle = 0; cycle < 600 && battle.m_GameState == BattleManager.E_GAME_STATE.Battle && !(fever && Now() > fullAt + MARGIN); cycle++)
{
    if (Target() is not { } enemy)
    {
        Wait(0.3f);
        continue;
    }
    var player = characters.GetPlayerPos();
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
    if (fever && Full()) fullAt = MathF.Min(fullAt, Now());
}

if (fever)
{
    var button = UiSystem.GetInstance()?.GetUiObject<UiBattle>()?.m_SkillButton;
    if (!Full() || battle.m_GameState != BattleManager.E_GAME_STATE.Battle || button == null)
    {
        Console.Error.WriteLine($"The recorded player did not fill the gauge in the battle (state {battle.m_GameState}); nothing written.");
        File.Delete(prefs);
        return 1;
    }
    var at = ((Engine.UI.RectTransform)button.Transform).ScreenRect.Center;
    Press(at.X, at.Y);
    Wait(0.1f);
    Release();
    Wait(0.3f);
    // short nudges forward and releases through the fever: every slash in it sends a wave out, and one goes out before
    // the last has faded
    var frames = new List<int>();
    for (int k = 0; k < 8; k++)
    {
        Press(CENTRE_X, CENTRE_Y);
        Wait(1f / 60f);
        Move(CENTRE_X, CENTRE_Y + 12f);
        Wait(2f / 60f);
        Release();
        frames.Add(host.World.Clock.FrameCount);
        Wait(0.47f);
    }
    if (waveFrames.Count == 0)
    {
        Console.Error.WriteLine("No fever slash sent a wave out (the battle ended first); nothing written.");
        File.Delete(prefs);
        return 1;
    }
    int frame = frames[0];
    lines[0] += $" Fever slashes at frames {string.Join(", ", frames)}; waves are out in frames {Spans(waveFrames)}.";
    File.WriteAllText(output, string.Join("\n", lines) + "\n");
    Console.WriteLine($"Recorded fever slashes of stage {stage} from frame {frame} to {output}.");
    File.Delete(prefs);
    return 0;
}

if (battle.m_GameState != BattleManager.E_GAME_STATE.ResultWin)
{
    Console.Error.WriteLine($"The recorded player did not win (state {battle.m_GameState}); nothing written.");
    File.Delete(prefs);
    return 1;
}
Wait(1.3f);
// the clear screen's NEXT button, where the layout puts it
var next = UiSystem.GetInstance()?.GetUiObject<UiResultClear>()?.m_NextButton;
var nextAt = next != null ? ((Engine.UI.RectTransform)next.Transform).ScreenRect.Center : new Vector2(CENTRE_X, 350f);
Press(nextAt.X, nextAt.Y);
Wait(0.1f);
Release();
File.WriteAllText(output, string.Join("\n", lines) + "\n");
Console.WriteLine($"Recorded a win of stage {stage} in {Now():0.0} s to {output}.");
File.Delete(prefs);
return 0;

// "3-9, 12-20" for the frames 3, 4, ... 9, 12, ... 20
static string Spans(List<int> frames)
{
    var spans = new List<string>();
    for (int i = 0; i < frames.Count;)
    {
        int j = i;
        while (j + 1 < frames.Count && frames[j + 1] == frames[j] + 1) j++;
        spans.Add($"{frames[i]}-{frames[j]}");
        i = j + 1;
    }
    return string.Join(", ", spans);
}
