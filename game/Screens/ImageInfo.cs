using Engine.UI;

namespace Game;

/// <summary>One look of a stage box: its image, and the image shown over it when the box is the current stage.</summary>
[Serializable]
public class ImageInfo
{
    public UiStageProcessBox.E_IMAGE_TYPE m_ImageType;
    public Image? m_ImageObj;
    public Image? m_SelectedImageObj;
}
