namespace Cartelera.Platform.Threading;

/// <summary>
/// Runs a drain job on a background thread of its own: started when work first arrives, kept while work
/// keeps coming, ended after <see cref="IdleSeconds"/> without any. Its own thread, not the pool's, so a
/// pool busy decoding pictures (or a test host that blocks pool threads) never holds the job back.
/// </summary>
internal sealed class WorkerThread
{
    public const double IdleSeconds = 1;

    private readonly string _name;
    private readonly Action _drain;
    private readonly object _gate = new();
    private bool _running;
    private bool _signalled;
    private volatile bool _busy;

    public WorkerThread(string name, Action drain)
    {
        _name = name;
        _drain = drain;
    }

    /// <summary>Whether the job is running or has been asked to run and has not yet looked at its work.</summary>
    public bool Busy
    {
        get
        {
            lock (_gate)
            {
                return _busy || _signalled;
            }
        }
    }

    /// <summary>Asks for a drain: the job runs again after this call, on the worker's thread.</summary>
    public void Kick()
    {
        lock (_gate)
        {
            if (_signalled)
            {
                return;
            }

            _signalled = true;
            if (_running)
            {
                Monitor.Pulse(_gate);
                return;
            }

            _running = true;
        }

        new Thread(Loop) { IsBackground = true, Name = _name }.Start();
    }

    private void Loop()
    {
        while (true)
        {
            lock (_gate)
            {
                _signalled = false;
                _busy = true;
            }

            try
            {
                _drain();
            }
            finally
            {
                lock (_gate)
                {
                    _busy = false;
                }
            }

            lock (_gate)
            {
                if (!_signalled)
                {
                    Monitor.Wait(_gate, TimeSpan.FromSeconds(IdleSeconds));
                }

                if (!_signalled)
                {
                    _running = false;
                    return;
                }
            }
        }
    }
}
