namespace Plumora.Server;

/// <summary>
/// One commit at a time per document, or per field where a commit only updates fields the rules judge alone, in
/// this process. The guarded commit is optimistic, so a hundred phones raising one counter at once would otherwise
/// retry each other a hundred times over; queued, each goes through at its first try, while credits on different
/// entries of one task document go side by side. Gates are taken in key order, so no two commits each hold a gate
/// the other waits for.
/// </summary>
internal sealed class DocumentGates
{
    private readonly Dictionary<GateKey, Gate> _gates = [];

    public async Task<IDisposable> EnterAsync(IEnumerable<GateKey> keys, CancellationToken abandoned)
    {
        var held = new Held(this);
        try
        {
            foreach (var key in keys.Distinct().Order())
            {
                var gate = Take(key);
                await held.EnterAsync(key, gate, abandoned).ConfigureAwait(false);
            }
        }
        catch
        {
            held.Dispose();
            throw;
        }
        return held;
    }

    private Gate Take(GateKey key)
    {
        lock (_gates)
        {
            if (!_gates.TryGetValue(key, out var gate))
            {
                _gates.Add(key, gate = new Gate());
            }
            gate.Users++;
            return gate;
        }
    }

    // The last one out removes the gate, so documents once written do not keep one each for good.
    private void Leave(GateKey key, Gate gate, bool entered)
    {
        if (entered)
        {
            gate.Semaphore.Release();
        }
        lock (_gates)
        {
            if (--gate.Users == 0)
            {
                _gates.Remove(key);
                gate.Dispose();
            }
        }
    }

    private sealed class Gate : IDisposable
    {
        public readonly SemaphoreSlim Semaphore = new(1, 1);
        public int Users;

        public void Dispose() => Semaphore.Dispose();
    }

    private sealed class Held(DocumentGates gates) : IDisposable
    {
        private readonly List<(GateKey Key, Gate Gate, bool Entered)> _taken = [];

        public async Task EnterAsync(GateKey key, Gate gate, CancellationToken abandoned)
        {
            _taken.Add((key, gate, false));
            await gate.Semaphore.WaitAsync(abandoned).ConfigureAwait(false);
            _taken[^1] = (key, gate, true);
        }

        public void Dispose()
        {
            for (var i = _taken.Count - 1; i >= 0; i--)
            {
                gates.Leave(_taken[i].Key, _taken[i].Gate, _taken[i].Entered);
            }
            _taken.Clear();
        }
    }
}
