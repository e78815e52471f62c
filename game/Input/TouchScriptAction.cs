/*
 * Names the step kinds TouchScript.Parse reads and TouchScriptSource.Apply carries out.
 */
namespace Game;

public enum TouchScriptAction
{
    Press,
    Move,
    Drag,
    Release,
}
