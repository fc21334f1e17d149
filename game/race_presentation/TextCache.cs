using System.Globalization;

/// <summary>
/// HUD strings built from a label and numbers, made again only when the numbers change, so
/// rewriting the HUD every frame allocates nothing while nothing changes.
/// </summary>
public sealed class TextCache
{
    readonly (string prefix, int a, string mid, int b, string? text)[] pairs = new (string, int, string, int, string?)[8];
    readonly (string prefix, string value, string? text)[] prefixed = new (string, string, string?)[8];

    public string Pair(string prefix, int a, string mid, int b, int slot)
    {
        ref var e = ref pairs[slot];
        if (e.text == null || e.a != a || e.b != b || !ReferenceEquals(e.prefix, prefix) || !ReferenceEquals(e.mid, mid))
            e = (prefix, a, mid, b, prefix + a.ToString(CultureInfo.InvariantCulture) + mid + b.ToString(CultureInfo.InvariantCulture));
        return e.text!;
    }

    public string Single(string prefix, int a, int slot)
    {
        ref var e = ref pairs[slot];
        if (e.text == null || e.a != a || !ReferenceEquals(e.prefix, prefix) || e.mid.Length != 0)
            e = (prefix, a, "", 0, prefix + a.ToString(CultureInfo.InvariantCulture));
        return e.text!;
    }

    public string Prefixed(string prefix, string value, int slot)
    {
        ref var e = ref prefixed[slot];
        if (e.text == null || !ReferenceEquals(e.value, value) || !ReferenceEquals(e.prefix, prefix))
            e = (prefix, value, prefix + value);
        return e.text!;
    }
}
