using Engine.Rendering;

namespace Game;

/// <summary>A sky look for the developer panel; without a material the camera clears to its solid colour.</summary>
[Serializable]
public class SkyBoxInfo
{
    public E_SKY_BOX_TYPE m_SkyBoxType;
    public SkyMaterial? m_Mat;
}
