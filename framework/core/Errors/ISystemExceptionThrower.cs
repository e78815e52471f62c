namespace VelmoLibrary;

/// <summary>A service that reports framework errors to subscribed handlers.</summary>
public interface ISystemExceptionThrower
{
    Unsubscriber<Action<VelmoSystemException>> SubscribeSystemException(Action<VelmoSystemException> handler);
}
