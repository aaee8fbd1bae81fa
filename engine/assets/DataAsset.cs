namespace Engine;

/// <summary>A JSON data resource (skins, visual tables): the parsed tree, and a typed view through the mapper.</summary>
public sealed class DataAsset
{
    public DataAsset(JNode root, string name = "")
    {
        Root = root ?? throw new ArgumentNullException(nameof(root));
        Name = name;
    }

    public string Name { get; set; }
    public JNode Root { get; }

    public JNode this[string key] => Root[key];

    /// <summary>The data as a record; missing members keep the record's defaults.</summary>
    public T Get<T>() => JsonMapper.FromNode<T>(Root);
}
