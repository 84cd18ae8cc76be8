namespace Vosta;

/// <summary>
/// Started components that have one per-frame callback (FixedUpdate, Update or LateUpdate), kept in creation order.
/// Consecutive components of one class form a stretch that the class's shared runner goes through in one call, so
/// a frame costs about what a loop of direct calls does. Running the list allocates nothing.
/// </summary>
internal sealed class FrameCallbackList
{
    Component[] _components = new Component[64];
    FrameRun[] _runners = new FrameRun[64];
    int _count;
    bool _hasDead;

    // Stretches of equal runners, rebuilt after the list changes.
    FrameRun[] _stretchRunner = new FrameRun[16];
    int[] _stretchEnd = new int[16];
    int _stretches;
    bool _stretchesStale;

    public int Count => _count;

    /// <summary>Adds at the place given by creation order (almost always the end).</summary>
    public void Add(Component c, FrameRun runner)
    {
        if (_count == _components.Length)
        {
            Array.Resize(ref _components, _count * 2);
            Array.Resize(ref _runners, _count * 2);
        }
        int at = _count;
        while (at > 0 && _components[at - 1]._order > c._order) at--;
        if (at < _count)
        {
            Array.Copy(_components, at, _components, at + 1, _count - at);
            Array.Copy(_runners, at, _runners, at + 1, _count - at);
        }
        _components[at] = c;
        _runners[at] = runner;
        _count++;
        _stretchesStale = true;
    }

    /// <summary>Notes that a member was destroyed; it is skipped (it is no longer live) until the next <see cref="Compact"/>.</summary>
    public void NoteDead() => _hasDead = true;

    /// <summary>Calls every live member in order; an exception is logged and the rest still run.</summary>
    public void Run()
    {
        if (_stretchesStale) BuildStretches();
        var components = _components;
        int index = 0;
        for (int s = 0; s < _stretches; s++)
        {
            var runner = _stretchRunner[s];
            int end = _stretchEnd[s];
            while (index < end)
            {
                try
                {
                    runner(components, ref index, end);
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                }
            }
        }
    }

    void BuildStretches()
    {
        _stretchesStale = false;
        _stretches = 0;
        for (int i = 0; i < _count; i++)
        {
            if (_stretches > 0 && ReferenceEquals(_stretchRunner[_stretches - 1], _runners[i]))
            {
                _stretchEnd[_stretches - 1] = i + 1;
                continue;
            }
            if (_stretches == _stretchRunner.Length)
            {
                Array.Resize(ref _stretchRunner, _stretches * 2);
                Array.Resize(ref _stretchEnd, _stretches * 2);
            }
            _stretchRunner[_stretches] = _runners[i];
            _stretchEnd[_stretches] = i + 1;
            _stretches++;
        }
    }

    /// <summary>Drops destroyed members.</summary>
    public void Compact()
    {
        if (!_hasDead) return;
        _hasDead = false;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            if (_components[r].IsDestroyed) continue;
            _components[w] = _components[r];
            _runners[w] = _runners[r];
            w++;
        }
        Array.Clear(_components, w, _count - w);
        Array.Clear(_runners, w, _count - w);
        _count = w;
        _stretchesStale = true;
    }
}
