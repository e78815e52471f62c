namespace Engine.UI;

/// <summary>A behaviour that draws immediate-mode debug widgets; called once per GUI frame while active and enabled.</summary>
public interface IDebugGui
{
    void OnDebugGui();
}
