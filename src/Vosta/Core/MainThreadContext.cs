namespace Vosta;

/// <summary>
/// The synchronization context of the engine's main thread: posts go to the engine's queue and run in phase 2 of a
/// later frame, so an <c>await</c> in engine code resumes on the main thread. An exception from a post (where a failed
/// <c>async void</c> method ends up) is logged and goes no further.
/// </summary>
internal sealed class MainThreadContext : SynchronizationContext
{
    readonly Engine _engine;

    public MainThreadContext(Engine engine) => _engine = engine;

    public override void Post(SendOrPostCallback d, object? state) => _engine.Queue.Post(d, state);

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (_engine.IsMainThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        _engine.Queue.Post(() =>
        {
            try { d(state); }
            catch (Exception e) { error = e; }
            finally { done.Set(); }
        });
        done.Wait();
        if (error != null) throw new InvalidOperationException("A call sent to the main thread failed.", error);
    }

    public override SynchronizationContext CreateCopy() => this;
}
