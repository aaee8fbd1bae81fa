using System.Reflection;
using Engine;

/// <summary>
/// Makes the icon table and the skin assets loadable by name through the resource loader. Each is a JSON
/// data asset (a manifest) whose members are the asset's fields: sprites, fonts and templates by resource
/// path, colours as [r, g, b, a] (0..1) or "#RRGGBB[AA]", keyed lists as [{"key": .., "sprite": path}] (each
/// list picture is loaded when it is first read). Members left out keep the asset's defaults; a path that cannot be
/// loaded leaves its field empty.
/// </summary>
public static class ZeqSkinAssets
{
    static readonly Type[] tipos = [typeof(ZeqIcons), typeof(CharacterVisuals), typeof(ResearchVisuals), typeof(TroopVisuals), typeof(SiegeVisuals)];
    static readonly MethodInfo cargar = typeof(Resources).GetMethod(nameof(Resources.Load))!;
    static bool registrado;

    /// <summary>Adds the loader's source for the assets; once per process (it outlives host resets).</summary>
    public static void Registrar()
    {
        if (registrado) return;
        registrado = true;
        Resources.AddProvider(Proveer);
    }

    static object? Proveer(Type tipo, string ruta)
    {
        if (Array.IndexOf(tipos, tipo) < 0) return null;
        var datos = Resources.Load<DataAsset>(ruta);
        return datos == null ? null : Leer(tipo, datos.Root, ruta);
    }

    /// <summary>The asset of <paramref name="tipo"/> described by a manifest tree.</summary>
    public static object Leer(Type tipo, JNode raiz, string nombre)
    {
        var asset = Activator.CreateInstance(tipo)!;
        foreach (var campo in tipo.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var nodo = raiz[campo.Name];
            if (!nodo.IsPresent) continue;
            try
            {
                var valor = Valor(campo.FieldType, nodo);
                if (valor != null) campo.SetValue(asset, valor);
            }
            catch (Exception e) when (e is FormatException or InvalidCastException or ArgumentException)
            {
                Log.Warning("ZEQ-KIT: " + nombre + "." + campo.Name + " no se pudo leer: " + e.Message);
            }
        }
        return asset;
    }

    static object? Valor(Type tipo, JNode nodo)
    {
        if (tipo == typeof(Color)) return Colour(nodo);
        if (tipo.IsArray && typeof(SkinSpriteEntry).IsAssignableFrom(tipo.GetElementType()))
            return Lista(tipo.GetElementType()!, nodo);
        if (tipo.IsClass && tipo != typeof(string))
            return nodo.IsString ? cargar.MakeGenericMethod(tipo).Invoke(null, [nodo.AsString]) : null;
        return JsonMapper.FromNode(nodo, tipo);
    }

    static Color? Colour(JNode nodo)
    {
        if (nodo.IsString) return Color.TryParseHtml(nodo.AsString, out var c) ? c : null;
        if (!nodo.IsArray || nodo.Count < 3) return null;
        return new Color(nodo[0].AsFloat, nodo[1].AsFloat, nodo[2].AsFloat, nodo.Count > 3 ? nodo[3].AsFloat : 1f);
    }

    static Array? Lista(Type tipoEntrada, JNode nodo)
    {
        if (!nodo.IsArray) return null;
        var lista = Array.CreateInstance(tipoEntrada, nodo.Count);
        for (int i = 0; i < nodo.Count; i++)
        {
            var item = nodo[i];
            var entrada = (SkinSpriteEntry)Activator.CreateInstance(tipoEntrada)!;
            entrada.key = item["key"].IsString ? item["key"].AsString : "";
            var ruta = item["sprite"];
            if (ruta.IsString) entrada.LoadOnFirstUse(ruta.AsString);
            lista.SetValue(entrada, i);
        }
        return lista;
    }
}
