namespace VelmoLibrary;

/// <summary>An object that turns itself into bytes and back.</summary>
public interface IBinaryConvertible
{
    void FromBinary(byte[] bytes);

    byte[] ToBinary();

    int GetBinarySize();
}
