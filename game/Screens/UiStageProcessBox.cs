using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>One box of the stage strip: a look (left end, middle or boss), a stage number and a selected state.</summary>
public class UiStageProcessBox : Behaviour
{
    public enum E_IMAGE_TYPE
    {
        LEFT = 0,
        CENTER = 1,
        BOSS = 2,
    }

    public List<ImageInfo> m_ImageInfoList = new();
    public Text m_StageNumText = null!;
    public Vector4 m_DefaultTextColor = Vector4.One;
    public Vector4 m_SelectedTextColor = Vector4.One;

    // the layout's number size, set for up to two digits
    private float m_TwoDigitFontSize;

    public void InitializeImage(E_IMAGE_TYPE imageType, int stageNum, bool isSelected)
    {
        foreach (var info in m_ImageInfoList)
        {
            bool isType = info.m_ImageType == imageType;
            info.m_ImageObj?.Entity.SetActive(isType);
            info.m_SelectedImageObj?.Entity.SetActive(isType && isSelected);
        }
        m_StageNumText.Value = stageNum.ToString(CultureInfo.InvariantCulture);
        if (m_TwoDigitFontSize <= 0f) m_TwoDigitFontSize = m_StageNumText.FontSize;
        // a longer number is set smaller, to the width two digits take, so it stays inside its box (stage 100 and on)
        m_StageNumText.FontSize = m_TwoDigitFontSize * 2f / Math.Max(2, m_StageNumText.Value.Length);
        m_StageNumText.Entity.SetActive(imageType != E_IMAGE_TYPE.BOSS);
        m_StageNumText.Color = isSelected ? m_SelectedTextColor : m_DefaultTextColor;
    }
}
