namespace VelmoLibrary;

/// <summary>A weak reference to an asset of type T labelled by a member of the enum U.</summary>
[Serializable]
public abstract class WeakReferenceAsset<T, U> : WeakReferenceAsset where T : class where U : struct, Enum
{
    public U LabelEnum => (U)Enum.ToObject(typeof(U), Convert.ChangeType(m_UlongLabel, Enum.GetUnderlyingType(typeof(U))));

    public override string Label => LabelEnum.ToString();

    /// <summary>A negative member cannot be stored and raises an overflow error.</summary>
    public override ulong EnumToUlong(Enum value)
    {
        var underlying = Convert.ChangeType(value, Enum.GetUnderlyingType(typeof(U)));
        return Convert.ToUInt64(underlying);
    }

    public void OverrideEnumValue(U value) => m_UlongLabel = EnumToUlong(value);

    public abstract bool IsFixedEnumMode();
}
