namespace VelmoLibrary;

/// <summary>Lets authoring tools inspect live controllers.</summary>
public interface IFsmEditor
{
    FsmController[] GetFsmControllers();
}
