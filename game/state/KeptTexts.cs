using System.Globalization;

namespace EggFarm.Game;

/// <summary>
/// Texts kept by what they show, made again only for a key not seen lately or once the culture's
/// number format has changed: labels set every frame or at every payout show the same few texts
/// again and again. Only a read-only number format is trusted to stay as it is, so under one that
/// can still change every text is made afresh. Each thread keeps its own, as engines run side by
/// side on their own threads.
/// </summary>
internal sealed class KeptTexts<TKey> where TKey : notnull
{
    private const int MaxCount = 4096;
    private readonly Dictionary<TKey, string> _texts = new();
    private NumberFormatInfo? _format;

    /// <summary>The text kept for <paramref name="key"/>, else <paramref name="make"/>'s, kept from now on.</summary>
    public string Get<TState>(TKey key, TState state, Func<TState, string> make)
    {
        var format = CultureInfo.CurrentCulture.NumberFormat;
        if (!format.IsReadOnly) return make(state);
        if (!ReferenceEquals(format, _format) || _texts.Count >= MaxCount)
        {
            _texts.Clear();
            _format = format;
        }
        if (!_texts.TryGetValue(key, out var text)) _texts.Add(key, text = make(state));
        return text;
    }
}
