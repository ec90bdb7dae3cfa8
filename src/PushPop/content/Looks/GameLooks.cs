using Engine;

/// <summary>
/// The pictures and shaders the looks under assets/Looks and assets/Settings refer to by path. The generated
/// textures are made once per process and registered again after every engine reset.
/// </summary>
internal static class GameLooks
{
    public const string NormalShader = "normal";
    public const string GlowShader = "glow";
    public const string SettingsPath = "Settings/PushPopSettings";

    static Dictionary<string, Texture2D>? _art;

    /// <summary>Registers every generated picture under its asset path (a file in assets/ still wins).</summary>
    public static void Register()
    {
        if (_art is null)
        {
            var art = new Dictionary<string, Texture2D>(GeneratedArt.CreateAll());
            foreach (var (key, make) in FramePatterns.All) art[key] = make();
            _art = art;
        }
        foreach (var (key, texture) in _art)
            if (!Assets.IsRegistered(key)) Assets.Register(key, texture);
    }

    public static Texture2D? Texture(string key)
    {
        Register();
        return Assets.Load<Texture2D>(key);
    }
}
