/*
 * Splits a curve's property text at the dots into a kind with an axis, or into type, member and
 * part names. TryParse tries the fixed names first and takes what is left as a component member.
 * Only the form is checked, not whether the type or member exists. Matching is case-sensitive:
 * 'position.y' is Position with axis 1, while 'Position.y' is member y of a type called Position.
 */
namespace Engine.Animation;

internal enum PropertyKind { Position, Rotation, Euler, Scale, Active, Member }

/// <summary>A parsed <see cref="ClipCurve.Property"/>.</summary>
internal readonly record struct PropertyPath(PropertyKind Kind, int Axis, string TypeName, string Member, string Part)
{
    public static bool TryParse(string? text, out PropertyPath path, out string error)
    {
        // On failure the path keeps this default, whose Kind reads as Position, so callers must go
        // by the return value.
        path = default;
        error = "";
        if (string.IsNullOrWhiteSpace(text))
        {
            error = "the property is empty.";
            return false;
        }
        var parts = text.Split('.');
        if (parts.Length == 1 && parts[0] == "active")
        {
            path = new PropertyPath(PropertyKind.Active, 0, "", "", "");
            return true;
        }
        PropertyKind? kind = parts[0] switch
        {
            "position" => PropertyKind.Position,
            "rotation" => PropertyKind.Rotation,
            "euler" => PropertyKind.Euler,
            "scale" => PropertyKind.Scale,
            _ => null,
        };
        if (kind.HasValue)
        {
            // A missing, extra or unknown axis gives -1. Axis 3 exists only for the quaternion, so
            // 'scale.w' fails.
            int axis = parts.Length == 2 ? parts[1] switch { "x" => 0, "y" => 1, "z" => 2, "w" => 3, _ => -1 } : -1;
            if (axis < 0 || (axis == 3 && kind != PropertyKind.Rotation))
            {
                error = $"'{text}' needs one axis: {(kind == PropertyKind.Rotation ? "x, y, z or w" : "x, y or z")}.";
                return false;
            }
            path = new PropertyPath(kind.Value, axis, "", "", "");
            return true;
        }
        if (parts.Length is < 2 or > 3 || parts.Any(string.IsNullOrWhiteSpace))
        {
            error = $"'{text}' is neither a transform property nor 'TypeName.Member' or 'TypeName.Member.Part'.";
            return false;
        }
        // 'Light.Color.r' fills all three names; 'Light.Intensity' leaves Part empty, which in
        // MemberAccessor means the member itself.
        path = new PropertyPath(PropertyKind.Member, 0, parts[0], parts[1], parts.Length == 3 ? parts[2] : "");
        return true;
    }
}
