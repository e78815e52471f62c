namespace VelmoLibrary;

/// <summary>Success callbacks that also receive the argument bound when the continuation was attached.</summary>
public interface IFeaturePromise<R, T, U>
{
    R then(Action<T, U> func);
    R then<V>(Action<T, U, V> func, V arg);
}
