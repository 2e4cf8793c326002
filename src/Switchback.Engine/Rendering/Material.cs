namespace Switchback.Engine;

/// <summary>
/// A shader with its values: main colour ("_Color"), main texture ("_MainTex"), float properties such as
/// "_Alpha", and a render queue that orders drawing (queues above 2500 are sorted back to front).
/// </summary>
public sealed class Material : EngineObject
{
    public static readonly int ColorId = Shader.PropertyToID("_Color");
    public static readonly int MainTexId = Shader.PropertyToID("_MainTex");
    public static readonly int AlphaId = Shader.PropertyToID("_Alpha");

    Shader _shader;
    int _renderQueue = -1;
    // Few properties per material: small arrays searched linearly beat a dictionary and never allocate per frame.
    int[] floatIds = Array.Empty<int>();
    float[] floatValues = Array.Empty<float>();
    int[] colorIds = Array.Empty<int>();
    Color[] colorValues = Array.Empty<Color>();
    int[] textureIds = Array.Empty<int>();
    Texture?[] textureValues = Array.Empty<Texture?>();

    public Material(Shader shader) : base(shader?.name ?? throw new ArgumentNullException(nameof(shader)))
    {
        _shader = shader;
        SetColor(ColorId, Color.white);
    }

    /// <summary>A copy with the same shader, queue and values (what a renderer's own material is made from).</summary>
    public Material(Material source) : base(source.name)
    {
        _shader = source._shader;
        CopyPropertiesFromMaterial(source);
    }

    public Shader shader
    {
        get => _shader;
        set { if (value is not null) _shader = value; }
    }

    /// <summary>The queue this material draws in; the shader's own unless set.</summary>
    public int renderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : _shader.renderQueue;
        set => _renderQueue = value;
    }

    public Color color { get => GetColor(ColorId); set => SetColor(ColorId, value); }
    public Texture? mainTexture { get => GetTexture(MainTexId); set => SetTexture(MainTexId, value); }

    public void CopyPropertiesFromMaterial(Material source)
    {
        _renderQueue = source._renderQueue;
        floatIds = (int[])source.floatIds.Clone(); floatValues = (float[])source.floatValues.Clone();
        colorIds = (int[])source.colorIds.Clone(); colorValues = (Color[])source.colorValues.Clone();
        textureIds = (int[])source.textureIds.Clone(); textureValues = (Texture?[])source.textureValues.Clone();
    }

    public bool HasProperty(string name) => HasProperty(Shader.PropertyToID(name));
    public bool HasProperty(int id) => Array.IndexOf(floatIds, id) >= 0 || Array.IndexOf(colorIds, id) >= 0 || Array.IndexOf(textureIds, id) >= 0
        || id == AlphaId || id == ColorId || id == MainTexId;

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);
    public void SetFloat(int id, float value) => Set(ref floatIds, ref floatValues, id, value);
    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));
    /// <summary>The value, or the property's default: 1 for "_Alpha", else 0.</summary>
    public float GetFloat(int id)
    {
        int i = Array.IndexOf(floatIds, id);
        return i >= 0 ? floatValues[i] : id == AlphaId ? 1f : 0f;
    }

    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);
    public void SetColor(int id, Color value) => Set(ref colorIds, ref colorValues, id, value);
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));
    public Color GetColor(int id)
    {
        int i = Array.IndexOf(colorIds, id);
        return i >= 0 ? colorValues[i] : Color.white;
    }

    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);
    public void SetTexture(int id, Texture? value) => Set(ref textureIds, ref textureValues, id, value);
    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));
    public Texture? GetTexture(int id)
    {
        int i = Array.IndexOf(textureIds, id);
        return i >= 0 ? textureValues[i] : null;
    }

    /// <summary>Opacity the program applies: the colour's alpha times "_Alpha".</summary>
    internal float EffectiveAlpha => GetColor(ColorId).a * GetFloat(AlphaId);

    internal bool IsTransparentQueue => renderQueue > RenderQueue.GeometryLast;

    static void Set<T>(ref int[] ids, ref T[] values, int id, T value)
    {
        int i = Array.IndexOf(ids, id);
        if (i < 0)
        {
            i = ids.Length;
            Array.Resize(ref ids, i + 1);
            Array.Resize(ref values, i + 1);
            ids[i] = id;
        }
        values[i] = value;
    }
}
