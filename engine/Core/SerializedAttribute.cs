namespace Engine;

/// <summary>Marks a non-public field as a designer setting: content documents fill it and cloning copies it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute
{
}

/// <summary>Keeps a public field out of content documents and cloning.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotSerializedAttribute : Attribute
{
}
