namespace Orvanta.Runtime;

/// <summary>
/// What a backend last set while drawing one camera's parts: program, texture, vertex array,
/// blending and face culling, and which lights each layer sees. Each setter answers whether the
/// backend must make the call; a part that looks like the one before costs no state change.
/// <see cref="BeginPass"/> starts a camera pass with nothing known (anything else drawn in
/// between, UI or another camera, may have moved the state on) and a new <see cref="Stamp"/>, which
/// tells programs holding the last pass's shared uniforms to take them again.
/// </summary>
public sealed class DrawStateCache
{
    const uint Unknown = uint.MaxValue;
    const int MaxLayers = 32;

    uint program = Unknown, texture = Unknown, vertexArray = Unknown;
    int blend = -1, culling = -1;
    readonly uint[] layerLights = new uint[MaxLayers + 1];
    readonly int[] layerLightsPass = new int[MaxLayers + 1];

    /// <summary>The number of the current camera pass; never repeats within a run.</summary>
    public int Stamp { get; private set; }

    public DrawStateCache() => Array.Fill(layerLightsPass, -1);

    public void BeginPass()
    {
        Stamp++;
        Forget();
    }

    /// <summary>Something outside the cache set state: the next call of each kind is made again.</summary>
    public void Forget()
    {
        program = texture = vertexArray = Unknown;
        blend = culling = -1;
    }

    public bool UseProgram(uint id) => Change(ref program, id);
    public bool BindTexture(uint id) => Change(ref texture, id);
    public bool BindVertexArray(uint id) => Change(ref vertexArray, id);
    public bool SetBlend(int mode) => Change(ref blend, mode);
    public bool SetCulling(int mode) => Change(ref culling, mode);

    /// <summary>
    /// The lights of <paramref name="lights"/> (by bit of their index) that light a layer: the first
    /// <paramref name="max"/> whose culling mask holds it. Worked out once per layer and pass.
    /// </summary>
    public uint LightSetOf(int layer, IReadOnlyList<LightComponent> lights, int max)
    {
        int slot = (uint)layer < MaxLayers ? layer : MaxLayers;
        if (layerLightsPass[slot] == Stamp) return layerLights[slot];
        uint set = LightSet(layer, lights, max);
        layerLights[slot] = set;
        layerLightsPass[slot] = Stamp;
        return set;
    }

    /// <summary><see cref="LightSetOf"/> without the cache.</summary>
    public static uint LightSet(int layer, IReadOnlyList<LightComponent> lights, int max)
    {
        uint set = 0;
        int count = 0;
        for (int i = 0; i < lights.Count && i < 32 && count < max; i++)
        {
            if ((uint)layer < MaxLayers && (lights[i].cullingMask & (1 << layer)) == 0) continue;
            set |= 1u << i;
            count++;
        }
        return set;
    }

    static bool Change(ref uint current, uint value)
    {
        if (current == value) return false;
        current = value;
        return true;
    }

    static bool Change(ref int current, int value)
    {
        if (current == value) return false;
        current = value;
        return true;
    }
}
