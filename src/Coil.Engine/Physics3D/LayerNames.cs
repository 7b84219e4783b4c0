namespace Coil.Engine.Physics3D;

/// <summary>The names of the layers the engine knows, for code that asks for a layer by name.</summary>
public static class LayerNames
{
    public const int Default = 0;

    /// <summary>Where menus put their canvases; the gaze pointer makes the controls found there targetable.</summary>
    public const int UI = 5;

    /// <summary>The layer of that name, or −1 when there is none.</summary>
    public static int NameToLayer(string name) => name switch
    {
        "Default" => Default,
        "UI" => UI,
        _ => -1,
    };

    /// <summary>The name of a layer, or "" when it has none.</summary>
    public static string LayerToName(int layer) => layer switch
    {
        Default => "Default",
        UI => "UI",
        _ => "",
    };
}
