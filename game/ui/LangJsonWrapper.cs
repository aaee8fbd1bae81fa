namespace XOL.Core;

/// <summary>
/// Reads a language table: a flat object of string pairs. A hand scanner rather than a JSON reader, so a
/// stray non-string value or a nested object never makes a whole table unreadable; values keep their
/// escape sequences as written.
/// </summary>
public sealed class LangJsonWrapper
{
    public Dictionary<string, string> Parse(string json)
    {
        var pares = new Dictionary<string, string>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(json)) return pares;
        var s = json.Trim();
        if (s.StartsWith('{')) s = s[1..];
        if (s.EndsWith('}')) s = s[..^1];

        int i = 0;
        while (i < s.Length)
        {
            while (i < s.Length && (char.IsWhiteSpace(s[i]) || s[i] == ',')) i++;
            if (i >= s.Length) break;
            if (s[i] != '"') { i++; continue; }

            int inicioClave = i + 1;
            int finClave = s.IndexOf('"', inicioClave);
            if (finClave < 0) break;
            var clave = s[inicioClave..finClave];

            int dosPuntos = s.IndexOf(':', finClave + 1);
            if (dosPuntos < 0) break;
            i = dosPuntos + 1;
            while (i < s.Length && char.IsWhiteSpace(s[i])) i++;
            if (i >= s.Length) break;
            // Not a string value: scan on from here, so pairs inside a nested object still count.
            if (s[i] != '"') continue;

            int inicioValor = i + 1;
            int j = inicioValor;
            while (j < s.Length && s[j] != '"')
                j += s[j] == '\\' ? 2 : 1;
            if (j > s.Length) j = s.Length;
            pares[clave] = s[inicioValor..j];
            i = j + 1;
        }
        return pares;
    }
}
