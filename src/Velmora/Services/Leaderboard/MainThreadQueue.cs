using System.Collections.Concurrent;

namespace Velmora.Services.Leaderboard;

/// <summary>
/// Results of the service's answers, handed from the worker threads to the frame loop, which
/// runs them in the order they arrived. A result that throws goes to <paramref name="failed"/>
/// and the others still run: a service's answer never stops the frame loop.
/// </summary>
public sealed class MainThreadQueue(Action<Exception> failed)
{
    private readonly ConcurrentQueue<Action> pending = new();

    public void Post(Action action) => pending.Enqueue(action);

    /// <summary>Runs what has arrived so far; what those post runs in the next frame.</summary>
    public void Drain()
    {
        for (var count = pending.Count; count > 0 && pending.TryDequeue(out var action); count--)
        {
            try
            {
                action();
            }
            catch (Exception error)
            {
                failed(error);
            }
        }
    }
}

/// <summary>Where the service is asked: off the main thread in the game, in place in tests.</summary>
public interface IServiceWork
{
    void Start(Func<Task> work);
}

/// <summary>Runs each call on the thread pool, so a slow service stalls no frame.</summary>
public sealed class ThreadPoolWork : IServiceWork
{
    public void Start(Func<Task> work) => _ = Task.Run(work);
}

/// <summary>Runs each call to its end before returning; its result still waits for the next frame.</summary>
public sealed class InlineWork : IServiceWork
{
    public void Start(Func<Task> work) => work().GetAwaiter().GetResult();
}
