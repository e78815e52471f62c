namespace VelmoLibrary;

/// <summary>Success, failure and completion callbacks; every registration returns the receiver.</summary>
public interface IFeaturePromise<R, T>
{
    R then(Action<T> func);
    R then<U>(Action<T, U> func, U arg);
    R failed(Action<Exception> func);
    R failed<U>(Action<Exception, U> func, U arg);
    R finished(Action func);
    R finished<U>(Action<U> func, U arg);
}
