/*
 * Checks the strip of six stage boxes in the header: which numbers it shows, which box is
 * highlighted, which images are on, and how large the digits are. Most tests save a stage number
 * before calling Start, because the strip is built from the saved value, and then read the boxes
 * from UiHeader. The last test builds a single UiStageProcessBox by hand to reach a case with an
 * image missing.
 */
using Engine.UI;

namespace Game.Tests.Screens;

public sealed class StageStripTests
{
    /// <summary>
    /// Indexed by position in the strip: the first box has the left look, the sixth the boss look,
    /// and the four between share the centre look.
    /// </summary>
    private static readonly UiStageProcessBox.E_IMAGE_TYPE[] ms_Looks =
    [
        UiStageProcessBox.E_IMAGE_TYPE.LEFT, UiStageProcessBox.E_IMAGE_TYPE.CENTER, UiStageProcessBox.E_IMAGE_TYPE.CENTER,
        UiStageProcessBox.E_IMAGE_TYPE.CENTER, UiStageProcessBox.E_IMAGE_TYPE.CENTER, UiStageProcessBox.E_IMAGE_TYPE.BOSS,
    ];

    /// <summary>
    /// Blocks start at 1, 7, 13 and so on. Stage 12 gives (12 - 1) / 6 = 1 in whole numbers, so its
    /// block starts at 1 * 6 + 1 = 7 and its box has index 12 - 7 = 5.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0)]
    [InlineData(5, 1, 4)]
    [InlineData(6, 1, 5)]
    [InlineData(7, 7, 0)]
    [InlineData(12, 7, 5)]
    [InlineData(14, 13, 1)]
    public void The_strip_shows_the_block_of_six_holding_the_saved_stage_with_its_box_highlighted(int stage, int firstInBlock, int selected)
    {
        using var game = new ScreenGame();
        game.Save(UserDataManager.USER_STAGE_NUM, stage);
        game.Start();

        var boxes = ScreenGame.Screen<UiHeader>().m_UiStageProcess.m_StageBoxList;
        for (int i = 0; i < 6; i++)
        {
            var box = boxes[i];
            bool isSelected = i == selected;
            Assert.Equal((firstInBlock + i).ToString(), box.m_StageNumText.Value);
            Assert.Equal(isSelected ? box.m_SelectedTextColor : box.m_DefaultTextColor, box.m_StageNumText.Color);
            // the boss box shows its look instead of a number
            Assert.Equal(i != 5, box.m_StageNumText.Entity.ActiveSelf);
            foreach (var info in box.m_ImageInfoList)
            {
                // Images of the other looks must be off in both their plain and selected forms;
                // the selected form is on only for the right look in the highlighted box.
                bool isLook = info.m_ImageType == ms_Looks[i];
                Assert.Equal(isLook, info.m_ImageObj!.Entity.ActiveSelf);
                Assert.Equal(isLook && isSelected, info.m_SelectedImageObj!.Entity.ActiveSelf);
            }
        }
    }

    /// <summary>
    /// Stage 98 lies in the block 97 to 102: 97 keeps size 54, while 101 has three digits and gets
    /// 54 * 2 / 3 = 36. Stage 1000 lies in 997 to 1002, so 997 gets 36 and 1001 gets 54 * 2 / 4 =
    /// 27.
    /// </summary>
    [Theory]
    [InlineData(98, 54f, 36f)]
    [InlineData(1000, 36f, 27f)]
    public void Numbers_of_more_than_two_digits_are_set_smaller_to_the_width_of_two_so_they_stay_inside_their_boxes(int stage, float firstSize, float lastSize)
    {
        using var game = new ScreenGame();
        game.Save(UserDataManager.USER_STAGE_NUM, stage);
        game.Start();

        var numbers = ScreenGame.Screen<UiHeader>().m_UiStageProcess.m_StageBoxList.Select(b => b.m_StageNumText).ToList();
        // the layout sets two digits at 54
        Assert.Equal(firstSize, numbers[0].FontSize, 3);
        Assert.Equal(lastSize, numbers[4].FontSize, 3);
        // Takes text width as font size times digit count, with a budget of 2 * 54 = 108. Counting
        // at least two digits also keeps a single digit from growing beyond 54, and the small
        // margin absorbs float rounding.
        Assert.All(numbers, n => Assert.True(n.FontSize * Math.Max(2, n.Value.Length) <= 2 * 54f + 1e-3f, $"{n.Value} at {n.FontSize}"));

        // back to a short number: the layout's size again
        numbers[0].Entity.GetComponentInParent<UiStageProcessBox>()!.InitializeImage(UiStageProcessBox.E_IMAGE_TYPE.LEFT, 7, false);
        Assert.Equal(54f, numbers[0].FontSize, 3);
    }

    [Fact]
    public void Winning_the_last_stage_of_a_block_moves_the_strip_to_the_next_block()
    {
        using var game = new ScreenGame();
        game.Save(UserDataManager.USER_STAGE_NUM, 6);
        game.Start();
        game.Tap(new System.Numerics.Vector2(270f, 300f));
        ScreenGame.Battle.StageClear(true);
        game.Step();

        // Stage 6 closes the first block, so moving on to stage 7 must replace all six numbers and
        // put the highlight back on the first box.
        game.Click(ScreenGame.Screen<UiResultClear>().m_NextButton);

        var boxes = ScreenGame.Screen<UiHeader>().m_UiStageProcess.m_StageBoxList;
        Assert.Equal(["7", "8", "9", "10", "11", "12"], boxes.Select(b => b.m_StageNumText.Value));
        Assert.Equal(boxes[0].m_SelectedTextColor, boxes[0].m_StageNumText.Color);
    }

    [Fact]
    public void A_box_without_the_requested_look_shows_only_its_number()
    {
        using var host = new Engine.HeadlessHost();
        var entity = Engine.Entity.CreateWith<RectTransform>("Box");
        var box = entity.AddComponent<UiStageProcessBox>();
        var left = Engine.Entity.CreateWith<RectTransform>("Left", entity.Transform).AddComponent<Image>();
        // The only look offered is the left one, and its selected image stays unset. Asking for
        // the centre look therefore matches no entry, and the number must show even though the box
        // is selected.
        box.m_ImageInfoList.Add(new ImageInfo { m_ImageType = UiStageProcessBox.E_IMAGE_TYPE.LEFT, m_ImageObj = left });
        box.m_StageNumText = Engine.Entity.CreateWith<RectTransform>("Num", entity.Transform).AddComponent<Text>();

        box.InitializeImage(UiStageProcessBox.E_IMAGE_TYPE.CENTER, 3, isSelected: true);

        Assert.False(left.Entity.ActiveSelf);
        Assert.True(box.m_StageNumText.Entity.ActiveSelf);
        Assert.Equal("3", box.m_StageNumText.Value);
    }
}
