/*
 * Covers how UiManager turns its list of UiSetup records into screens under a canvas. The first
 * test checks a fully started ScreenGame, while the others build a small world by hand: host,
 * registered content, a UiSystem that is initialised first, then a UiManager from MakeManager.
 * Calling UiInitialize on that manager is the step under test, and the outcome is read from the
 * UiSystem's registrations and the canvas's children.
 */
using Engine;
using Engine.Content;
using Engine.UI;
using VelmoLibrary;

namespace Game.Tests.Screens;

public sealed class ScreenManagerTests
{
    /// <summary>
    /// The order matters here: the first test reads each screen's sibling index in this sequence
    /// and expects the indices to rise.
    /// </summary>
    private static readonly Type[] ms_Screens = [typeof(UiHome), typeof(UiHeader), typeof(UiBattle), typeof(UiResultClear), typeof(UiResultGameOver)];

    [Fact]
    public void Every_authored_screen_is_created_under_the_canvas_in_list_order_and_only_home_and_header_are_shown()
    {
        using var game = new ScreenGame().Start();
        var canvas = ScreenGame.UiCanvas.Transform;
        var order = new List<int>();
        foreach (var type in ms_Screens)
        {
            Assert.True(ScreenGame.Ui.IsUiObjectExist(type), type.Name);
            // The screen type is known only at run time, so the generic GetUiObject is closed over
            // it by reflection.
            var screen = (UiObject)typeof(UiSystem).GetMethod(nameof(UiSystem.GetUiObject))!.MakeGenericMethod(type).Invoke(ScreenGame.Ui, null)!;
            Assert.Same(canvas, screen.Transform.Parent);
            Assert.Equal(0, screen.GetUiTag());
            order.Add(screen.Transform.SiblingIndex);
            bool first = type == typeof(UiHome) || type == typeof(UiHeader);
            Assert.Equal(first, ScreenGame.Shown(screen));
            Assert.Equal(first, screen.IsActive());
        }
        // A list equals its own sorted copy only when it already ascends, so gaps between indices
        // are allowed but a swapped pair fails.
        Assert.Equal(order.OrderBy(i => i), order);
    }

    [Fact]
    public void A_misspelt_class_name_logs_one_error_and_the_other_screens_are_still_made()
    {
        using var host = new HeadlessHost();
        GameBootstrap.RegisterContent();
        var loader = new ContentLoader(Application.ContentPath);
        var ui = new Entity("Ui").AddComponent<UiSystem>();
        ui.UiInitialize();
        var manager = MakeManager(new UiSetup { m_ClassName = "UiHom", m_UiObjectPrefab = loader.LoadTemplate("Screens/UiHome").GetComponent<UiHome>() },
                                  new UiSetup { m_ClassName = "UiBattle", m_UiObjectPrefab = loader.LoadTemplate("Screens/UiBattle").GetComponent<UiBattle>() });
        using var log = Log.Capture();

        manager.UiInitialize();

        Assert.Equal("UiManager:CreateUiObject:存在しないクラス名です" + "UiHom", Assert.Single(log.Messages(LogLevel.Error)));
        Assert.False(ui.IsUiObjectExist(typeof(UiHome)));
        var battle = ui.GetUiObject<UiBattle>()!;
        Assert.False(battle.Entity.ActiveSelf);
        Assert.Same(manager.m_CanvasTransform, battle.Transform.Parent);
    }

    [Theory]
    [InlineData("UiBattle", "Screens/UiHome", "a UiHome, not the UiBattle")]
    [InlineData("UiHome", "Screens/UiHome", "a second record names UiHome")]
    public void A_record_that_cannot_be_registered_stops_start_up_at_that_record_with_its_name(string className, string template, string message)
    {
        using var host = new HeadlessHost();
        GameBootstrap.RegisterContent();
        var loader = new ContentLoader(Application.ContentPath);
        var ui = new Entity("Ui").AddComponent<UiSystem>();
        ui.UiInitialize();
        var home = new UiSetup { m_ClassName = "UiHome", m_UiObjectPrefab = loader.LoadTemplate("Screens/UiHome").GetComponent<UiHome>() };
        // Fetched by the base type UiObject, so one line can load whichever template the row
        // names, including one that does not match className.
        var bad = new UiSetup { m_ClassName = className, m_UiObjectPrefab = loader.LoadTemplate(template).GetComponent<UiObject>() };
        var header = new UiSetup { m_ClassName = "UiHeader", m_UiObjectPrefab = loader.LoadTemplate("Screens/UiHeader").GetComponent<UiHeader>() };
        var manager = MakeManager(home, bad, header);

        var error = Assert.Throws<InvalidOperationException>(manager.UiInitialize);

        Assert.Contains(message, error.Message);
        Assert.True(ui.IsUiObjectExist(typeof(UiHome)));
        Assert.False(ui.IsUiObjectExist(typeof(UiHeader)));
        // The one child is the home screen made from the first record. The bad record leaves
        // nothing on the canvas, and the header record after it is not reached.
        Assert.Equal(1, manager.m_CanvasTransform!.ChildCount);
    }

    /// <summary>
    /// Leaves UiInitialize to the caller, so a test can start its log capture or expect an
    /// exception around that call. The records keep the order of the arguments.
    /// </summary>
    private static UiManager MakeManager(params UiSetup[] setups)
    {
        var canvas = Canvas.Create("Canvas");
        var manager = new Entity("UiManager").AddComponent<UiManager>();
        manager.m_CanvasTransform = canvas.Transform;
        manager.m_CanvasRectTransform = canvas.RectTransform;
        manager.m_UiObjectSetupList.AddRange(setups);
        return manager;
    }
}
