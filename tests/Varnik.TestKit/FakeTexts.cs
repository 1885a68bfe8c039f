using Varnik.Client.Core;

namespace Varnik.TestKit;

/// <summary>A small language table in front of the text lookup; a missing key reads as the key, as in the app.</summary>
public sealed class FakeTexts : IDisposable
{
    readonly Dictionary<string, string> m_texts = new();

    public FakeTexts(params (string Key, string Text)[] texts)
    {
        foreach (var (key, text) in texts) m_texts[key] = text;
        TextLookup.Override = Lookup;
    }

    public string this[string key] { set => m_texts[key] = value; }

    string Lookup(string key, string?[] args)
    {
        var text = m_texts.TryGetValue(key, out var t) ? t : key;
        for (int i = 0; i < args.Length; i++) text = text.Replace("<" + (i + 1) + ">", args[i]);
        return text;
    }

    public void Dispose() => TextLookup.Override = null;
}
