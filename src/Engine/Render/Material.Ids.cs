namespace Engine;

public sealed partial class Material
{
    private static readonly Dictionary<string, int> ids = new(StringComparer.Ordinal);
    private static readonly List<string> idNames = [];
    private static readonly object idGate = new();

    /// <summary>A number that stands for a property name for the whole run; look it up once and keep it.</summary>
    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (idGate)
        {
            if (ids.TryGetValue(name, out int id)) return id;
            id = idNames.Count;
            idNames.Add(name);
            ids[name] = id;
            return id;
        }
    }

    /// <summary>The property name of an id from <see cref="PropertyToID"/>.</summary>
    public static string PropertyName(int id)
    {
        lock (idGate)
        {
            if ((uint)id >= (uint)idNames.Count) throw new ArgumentOutOfRangeException(nameof(id), $"no shader property has the id {id}");
            return idNames[id];
        }
    }

    public void SetFloat(int id, float value) => SetFloat(PropertyName(id), value);

    public float GetFloat(int id) => GetFloat(PropertyName(id));

    public void SetColor(int id, Color value) => SetColor(PropertyName(id), value);

    public Color GetColor(int id) => GetColor(PropertyName(id));

    /// <summary>The float values by name, for back ends that hand them to a shader.</summary>
    internal Dictionary<string, float> FloatValues => floats;

    /// <summary>The colour values by name, for back ends that hand them to a shader.</summary>
    internal Dictionary<string, Color> ColorValues => colors;
}
