namespace Orvanta;

/// <summary>
/// The pillar kinds of table-driven minigame data, numbered as the first three resource kinds.
/// Tables write them "Env", "Soc" and "Eco".
/// </summary>
public enum Pillar
{
    Planet = 0,
    Manpower = 1,
    Assets = 2,
}

/// <summary>Pillars as the minigame tables write them, and as resource kinds.</summary>
public static class PillarNames
{
    /// <summary>
    /// "Env" (Planet), "Soc" (Manpower) or "Eco" (Assets), exactly; any other text leaves the
    /// preset pillar, which is how the table readers keep their default.
    /// </summary>
    public static bool TryGetPillar(string? text, ref Pillar pillar)
    {
        switch (text)
        {
            case "Env": pillar = Pillar.Planet; return true;
            case "Soc": pillar = Pillar.Manpower; return true;
            case "Eco": pillar = Pillar.Assets; return true;
            default: return false;
        }
    }

    /// <summary>The resource kind of the same number.</summary>
    public static OVResource.Type ToResourceType(this Pillar pillar) => pillar switch
    {
        Pillar.Planet => OVResource.Type.Planet,
        Pillar.Manpower => OVResource.Type.Manpower,
        Pillar.Assets => OVResource.Type.Assets,
        _ => OVResource.Type.INVALID,
    };
}
