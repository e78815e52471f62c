/*
 * Boots the whole game in a 400 by 400 window and compares screen rectangles in two states: the
 * title against the player on the home screen, then the combo text against the boss label in
 * battle. Rectangles come from RectOf, which forces a layout first, and are compared by Overlap.
 * The window size is static state, so it is set before booting and restored afterwards.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Tests.Content;
using VelmoLibrary;

namespace Game.Tests.Screens;

/// <summary>The screens in a square window, where a portrait column has no room: nothing covers the player or another label.</summary>
public sealed class SquareWindowLayoutTests
{
    // the window's UI pass lays the canvases out before it draws; headless, the test does
    private static UiRect RectOf(Entity entity)
    {
        Canvas.ForceUpdateCanvases();
        return ((RectTransform)entity.Transform).ScreenRect;
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only touch do not overlap: with X 0 and width
    /// 40 against X 40, the test 40 &lt; 40 is false.
    /// </summary>
    private static bool Overlap(UiRect a, UiRect b) => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Fact]
    public void In_a_400_by_400_window_the_title_leaves_the_player_free_and_the_combo_leaves_the_boss_label_free()
    {
        Screen.Width = 400;
        Screen.Height = 400;
        try
        {
            using var game = new BootedGame();
            game.Run(60);
            var home = UiSystem.GetInstance()!.GetUiObject<UiHome>()!;
            var logo = home.Entity.Walk().First(e => e.Name == "Logo");
            var player = game.Characters.GetPlayer()!;
            var feet = Camera.Main!.WorldToScreenPoint(player.Transform.Position);
            var head = Camera.Main!.WorldToScreenPoint(player.Transform.Position + new Vector3(0f, 1.6f, 0f));
            // Stands in for the player's outline: 40 pixels wide, centred on the feet, and as tall
            // as 1.6 world units appear through the camera.
            var figure = new UiRect(feet.X - 20f, feet.Y, 40f, head.Y - feet.Y);

            Assert.False(Overlap(RectOf(logo), figure), $"the title {RectOf(logo)} covers the player {figure}");

            game.StartBattle();
            game.Run(30);
            // The last box of the strip is the boss box. It is searched for a Tag that is active
            // in the hierarchy, so a hidden one is not measured.
            var boss = UiSystem.GetInstance()!.GetUiObject<UiHeader>()!.m_UiStageProcess.m_StageBoxList[^1].Entity.Walk()
                .First(e => e.Name == "Tag" && e.ActiveInHierarchy);
            var combo = UiSystem.GetInstance()!.GetUiObject<UiBattle>()!.m_ComboTextRoot;

            Assert.False(Overlap(RectOf(combo), RectOf(boss)), $"the combo {RectOf(combo)} covers the BOSS label {RectOf(boss)}");
        }
        finally
        {
            // Runs even when an assertion fails, so later tests do not inherit the square window.
            Screen.Width = Screen.DEFAULT_WIDTH;
            Screen.Height = Screen.DEFAULT_HEIGHT;
        }
    }
}
