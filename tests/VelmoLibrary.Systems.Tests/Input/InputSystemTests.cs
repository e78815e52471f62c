/*
 * Checks how InputSystem sorts scripted touches into a UI list and a game list, using a button
 * over the upper half of a 540 by 960 screen. A test scripts presses, moves or releases on
 * m_Touches, runs Frame so that the engine and the system process them, and then reads the lists
 * by index. What is scripted stays invisible in the lists until the system refreshes.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using VelmoLibrary;

namespace VelmoLibrary.Systems.Tests.Input;

public sealed class InputSystemTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();
    private readonly ScriptedTouchSource m_Touches;
    private readonly InputSystem m_System;

    public InputSystemTests()
    {
        Screen.Width = 540;
        Screen.Height = 960;
        m_Touches = InputModule.Of(m_Host.World).Scripted;
        // a button across the top half of the screen
        var canvas = Canvas.Create("Canvas", new Vector2(540, 960));
        canvas.Entity.AddComponent<EventSystem>();
        var button = Entity.CreateWith<RectTransform>("Button", canvas.Transform);
        var rect = (RectTransform)button.Transform;
        // Anchors from (0, 0.5) to (1, 1) with no extra size cover y 480 to 960, so a press at y
        // 800 hits the button and one at y 200 misses it.
        rect.SetAnchors(new Vector2(0, 0.5f), new Vector2(1, 1));
        rect.SizeDelta = Vector2.Zero;
        button.AddComponent<Image>();
        m_System = new Entity("Input").AddComponent<InputSystem>();
    }

    public void Dispose() => m_Host.Dispose();

    private void Frame() => m_Host.Step();

    [Fact]
    public void Touches_are_split_by_where_they_began_and_keep_their_region()
    {
        Frame();
        Assert.Equal((0, 0), (m_System.GetTouchUiCount(), m_System.GetTouchGameCount()));
        // An index outside the list gives null, whether it is past the end or negative.
        Assert.Null(m_System.GetTouchGame(0));
        Assert.Null(m_System.GetTouchUi(-1));

        m_Touches.Press(0, 270, 800); // on the button
        m_Touches.Press(1, 270, 200); // on the game area
        Frame();
        Assert.Equal((1, 1), (m_System.GetTouchUiCount(), m_System.GetTouchGameCount()));
        Assert.Equal(E_TOUCH_REGION.UI, m_System.GetTouchUi(0)!.Region);

        // dragging across the boundary changes nothing
        m_Touches.Move(0, 270, 100);
        m_Touches.Move(1, 270, 900);
        Frame();
        Assert.Equal(new Vector2(270, 100), m_System.GetTouchUi(0)!.m_Touch.m_Position);
        Assert.Equal(new Vector2(270, 900), m_System.GetTouchGame(0)!.m_Touch.m_Position);
        Assert.Equal(new Vector2(0, 700), m_System.GetTouchGame(0)!.m_Touch.m_DeltaPosition); // toward the top is positive y

        m_Touches.Release(0);
        m_Touches.Release(1);
        Frame(); // the release is still listed in its frame
        Assert.Equal((int)TouchPhase.Ended, m_System.GetTouchUi(0)!.m_Touch.m_Phase);
        Frame();
        Assert.Equal((0, 0), (m_System.GetTouchUiCount(), m_System.GetTouchGameCount()));
    }

    [Fact]
    public void The_first_finger_of_a_region_stays_first_until_it_lifts()
    {
        m_Touches.Press(3, 100, 100);
        Frame();
        m_Touches.Press(4, 400, 100);
        Frame();
        Assert.Equal(3, m_System.GetTouchGame(0)!.m_Touch.m_FingerId);
        // The lifted finger keeps index 0 for the frame that reports its end, and finger 4 moves
        // up one frame later.
        m_Touches.Release(3);
        Frame();
        Assert.Equal(3, m_System.GetTouchGame(0)!.m_Touch.m_FingerId);
        Frame();
        Assert.Equal(4, m_System.GetTouchGame(0)!.m_Touch.m_FingerId);
        Assert.Equal(1, m_System.GetTouchGameCount());
    }

    [Fact]
    public void A_quick_re_tap_with_the_same_finger_is_a_new_touch_classified_anew()
    {
        m_Touches.Press(0, 270, 200); // game area
        Frame();
        var first = m_System.GetTouchGame(0);
        m_Touches.Release(0);
        Frame();
        // No empty frame passes between the reported end and this press, so matching by finger id
        // alone would carry on the old game touch.
        m_Touches.Press(0, 270, 800); // straight back down, on the button
        Frame();
        Assert.Equal(0, m_System.GetTouchGameCount());
        var again = m_System.GetTouchUi(0);
        Assert.NotNull(again);
        Assert.NotSame(first, again);
        Assert.Equal((int)TouchPhase.Began, again!.m_Touch.m_Phase);
    }

    [Fact]
    public void An_owner_driven_system_refreshes_only_when_called()
    {
        // With the flag set the frame's own refresh is skipped, so the press stays unseen until
        // CallUpdate.
        m_System.m_IsCallUpdate = true;
        m_Touches.Press(0, 270, 200);
        Frame();
        Assert.Equal(0, m_System.GetTouchGameCount());
        m_System.CallUpdate();
        Assert.Equal(1, m_System.GetTouchGameCount());
        m_System.m_IsCallUpdate = false;
        m_Touches.Release(0);
        // Two frames are needed: the first lists the touch as ended, the second drops it.
        Frame();
        Frame();
        m_System.CallUpdate(); // ignored: the system refreshes itself
        Assert.Equal(0, m_System.GetTouchGameCount());
    }
}
