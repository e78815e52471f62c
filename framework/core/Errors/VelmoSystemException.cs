namespace VelmoLibrary;

/// <summary>
/// A condition the application cannot handle in place. Services build it and hand it to their subscribed
/// handlers; it is never thrown to a caller.
/// </summary>
public class VelmoSystemException : SystemException
{
    public enum Code
    {
        RebootRequired = 0,
        UnRecoverbleError = 1,
    }

    public VelmoSystemException(Code code, string message) : base(message)
    {
        ErrorCode = code;
    }

    public VelmoSystemException(Code code, string message, Exception? innerException) : base(message, innerException)
    {
        ErrorCode = code;
    }

    public Code ErrorCode { get; private set; }

    public static VelmoSystemException CreateRebootRequiredError(string message) => new(Code.RebootRequired, message);

    public static VelmoSystemException CreateRebootRequiredError(string message, int code)
    {
        var error = CreateRebootRequiredError(message);
        error.HResult = code;
        return error;
    }

    /// <summary>As the coded form, with the source text naming the type of the object that raised it.</summary>
    public static VelmoSystemException CreateRebootRequiredError(string message, int code, object? o)
    {
        var error = CreateRebootRequiredError(message, code);
        // A missing raiser must not turn building the report into a crash.
        if (o is not null) error.Source = o.GetType().FullName;
        return error;
    }

    public static VelmoSystemException CreateUnRecoverbleError(string message) => new(Code.UnRecoverbleError, message);

    public static VelmoSystemException CreateUnRecoverbleError(Exception exception)
        => new(Code.UnRecoverbleError, exception.Message, exception);
}
