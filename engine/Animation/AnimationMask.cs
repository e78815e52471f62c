namespace Engine.Animation;

/// <summary>
/// The part of a hierarchy a mixer layer may animate: each entry is a path from the animated root and takes in
/// that transform and everything below it ("" takes the whole hierarchy).
/// </summary>
public sealed class AnimationMask : Asset
{
    public List<string> Paths = new();

    public AnimationMask()
    {
    }

    public AnimationMask(string name, params string[] paths)
    {
        Name = name;
        Paths.AddRange(paths);
    }

    public bool Includes(string path)
    {
        foreach (var p in Paths)
        {
            if (p.Length == 0 || path == p) return true;
            if (path.Length > p.Length && path[p.Length] == '/' && path.StartsWith(p, StringComparison.Ordinal)) return true;
        }
        return false;
    }
}
