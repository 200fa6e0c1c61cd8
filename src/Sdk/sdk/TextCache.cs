namespace Knockforge.Sdk;

/// <summary>
/// Texts built from their parts once per distinct parts: a failure retried every couple of
/// seconds logs the same lines each time, and building them anew would allocate on every retry.
/// Holds at most a bounded number of texts (all are dropped when it fills); thread-safe.
/// </summary>
public sealed class TextCache<TKey>(Func<TKey, string> build, int capacity = 128) where TKey : notnull
{
    readonly Dictionary<TKey, string> _texts = new(capacity);

    public string Get(TKey key)
    {
        lock (_texts)
        {
            if (_texts.TryGetValue(key, out var text)) return text;
            text = build(key);
            if (_texts.Count >= capacity) _texts.Clear();
            _texts[key] = text;
            return text;
        }
    }
}
