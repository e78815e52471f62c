/*
 * Checks the framework's exception type and the handler list that delivers it. The factories fill
 * in code, message, result and source; the list then passes an exception to its handlers in the
 * order they subscribed. The tests also fix what happens when a handler throws, when none is
 * subscribed and when the list changes during delivery.
 */
using Engine;
using VelmoLibrary;

namespace VelmoLibrary.Core.Tests.Errors;

public class FrameworkErrorTests
{
    [Fact]
    public void FactoriesFillCodeMessageResultAndSource()
    {
        var plain = VelmoSystemException.CreateRebootRequiredError("m");
        Assert.Equal(VelmoSystemException.Code.RebootRequired, plain.ErrorCode);
        // Without a result argument the exception keeps the default HResult of SystemException.
        Assert.Equal(new SystemException().HResult, plain.HResult);

        var full = VelmoSystemException.CreateRebootRequiredError("m", 5, new List<int>());
        // The source is the full type name of the object passed as raiser; null is accepted there
        // too.
        Assert.Equal(("m", 5, typeof(List<int>).FullName), (full.Message, full.HResult, full.Source));

        var noRaiser = VelmoSystemException.CreateRebootRequiredError("m", 5, null);
        Assert.Equal(5, noRaiser.HResult);

        var inner = new IOException("disk");
        var fatal = VelmoSystemException.CreateUnRecoverbleError(inner);
        // The message is taken from the inner exception, and the numeric value 1 of the code is
        // pinned along with it.
        Assert.Equal(("disk", inner, 1), (fatal.Message, fatal.InnerException, (int)fatal.ErrorCode));
        Assert.Equal(VelmoSystemException.Code.UnRecoverbleError, VelmoSystemException.CreateUnRecoverbleError("x").ErrorCode);
    }

    [Fact]
    public void AThrowingHandlerStopsTheRestAndReachesTheRaiser()
    {
        var handlers = new SystemExceptionHandlers();
        bool secondCalled = false;
        handlers.Subscribe(_ => throw new InvalidOperationException("handler"));
        handlers.Subscribe(_ => secondCalled = true);
        // The handler's own exception replaces the one being delivered, and later handlers are not
        // called.
        var error = Assert.Throws<InvalidOperationException>(() => handlers.CallAll(VelmoSystemException.CreateRebootRequiredError("m")));
        Assert.Equal("handler", error.Message);
        Assert.False(secondCalled);
    }

    [Fact]
    public void HandlersRunInOrderAndHandlesRemoveOneEntryEach()
    {
        var handlers = new SystemExceptionHandlers();
        var seen = new List<string>();
        Action<VelmoSystemException> handler = e => seen.Add(e.Message);
        var first = handlers.Subscribe(handler);
        var second = handlers.Subscribe(handler);
        handlers.CallAll(VelmoSystemException.CreateRebootRequiredError("one"));
        Assert.Equal(["one", "one"], seen);

        // The second Dispose must do nothing: if it removed another equal entry, the second
        // subscription would be lost.
        first.Dispose();
        first.Dispose();
        Assert.Single(handlers);
        second.Dispose();
        Assert.Empty(handlers);
    }

    [Fact]
    public void AnErrorWithNoHandlerIsLogged()
    {
        using var log = Log.Capture();
        // With no handler the error is neither thrown nor dropped but written to the log at error
        // level.
        new SystemExceptionHandlers().CallAll(VelmoSystemException.CreateRebootRequiredError("MSTD DL REACHED TH"));
        Assert.True(log.Contains("MSTD DL REACHED TH", LogLevel.Error));
    }

    [Fact]
    public void SubscribingDuringCallAllIsACollectionChange()
    {
        var handlers = new SystemExceptionHandlers();
        // The new subscription changes the list while it is being walked, so delivery fails.
        // Handlers must therefore not subscribe from inside a call.
        handlers.Subscribe(_ => handlers.Subscribe(_ => { }));
        handlers.Subscribe(_ => { });
        Assert.Throws<InvalidOperationException>(() => handlers.CallAll(VelmoSystemException.CreateUnRecoverbleError("x")));
    }
}
