using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Engine;

namespace VelmoLibrary;

/// <summary>
/// The JSON form of stored objects: one member per serialised field, named after the field, both ways. The
/// serialised fields are the engine's designer fields (public instance fields and non-public ones marked
/// <see cref="SerializedAttribute"/>); properties are neither written nor read, so a field kept behind a
/// property cannot be lost. The platform's own types keep their usual form.
/// </summary>
internal static class StoredJson
{
    /// <summary>Fields by name, no type names in the text: the data never chooses what is instantiated.</summary>
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { UseDesignerFields } },
    };

    private static void UseDesignerFields(JsonTypeInfo typeInfo)
    {
        var type = typeInfo.Type;
        if (typeInfo.Kind != JsonTypeInfoKind.Object || IsPlatformType(type)) return;
        typeInfo.Properties.Clear();
        foreach (var field in DesignerFields.For(type))
        {
            var member = typeInfo.CreateJsonPropertyInfo(field.FieldType, field.Name);
            member.Get = field.GetValue;
            // Set on the boxed object the serializer builds, so value types work as well.
            member.Set = field.SetValue;
            member.AttributeProvider = field;
            typeInfo.Properties.Add(member);
        }
        // Built from the parameterless constructor, public or not: a constructor with parameters would want
        // to be fed from the properties that are no longer members.
        var constructor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (type.IsValueType) typeInfo.CreateObject = () => Activator.CreateInstance(type)!;
        else if (constructor != null) typeInfo.CreateObject = () => constructor.Invoke(null);
    }

    private static bool IsPlatformType(Type type)
        => type.Namespace is { } ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal));
}
