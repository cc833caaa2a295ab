namespace Cartelera.Desktop.Media;

/// <summary>
/// Runs work items one after another on pool threads, in the order they were queued. Every call into the decoder
/// goes through one of these, so no call is made on the decoder's own event threads and calls never overlap.
/// </summary>
internal sealed class SerialQueue
{
    private readonly object _gate = new();
    private readonly Action<Exception> _onError;
    private Task _tail = Task.CompletedTask;

    public SerialQueue(Action<Exception> onError)
    {
        _onError = onError;
    }

    /// <summary>Queues <paramref name="work"/>; never blocks, so event handlers may call it.</summary>
    public Task Enqueue(Func<Task> work)
    {
        lock (_gate)
        {
            _tail = _tail.ContinueWith(
                async _ =>
                {
                    try
                    {
                        await work().ConfigureAwait(false);
                    }
                    catch (Exception e)
                    {
                        _onError(e);
                    }
                },
                CancellationToken.None,
                TaskContinuationOptions.None,
                TaskScheduler.Default).Unwrap();
            return _tail;
        }
    }

    public Task Enqueue(Action work) => Enqueue(() =>
    {
        work();
        return Task.CompletedTask;
    });

    /// <summary>Completes when everything queued so far has run.</summary>
    public Task Idle()
    {
        lock (_gate)
        {
            return _tail;
        }
    }
}
