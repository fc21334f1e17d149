/// <summary>
/// Gives a model one of several textures: the next one in turn or, when random, any of them.
/// The texture goes on the shared material of the body's renderer, so every part drawn with
/// that material changes together.
/// </summary>
public sealed class TextureChanger : Component
{
    public Texture[] Textures = [];
    public SceneObject? body;
    public int index;
    public bool isRandom;

    protected override void OnStart() => ChangeTexture();

    /// <summary>Moves on to the next texture, or a random one.</summary>
    public void ChangeTexture()
    {
        if (Textures == null || Textures.Length == 0)
            return;
        index = isRandom ? GameRandom.Range(0, Textures.Length) : (index + 1) % Textures.Length;
        Apply(Textures[index]);
    }

    /// <summary>Sets the texture at that place of the list, if there is one.</summary>
    public void ChangeTexture(int index)
    {
        if (Textures == null || index < 0 || index >= Textures.Length)
            return;
        Apply(Textures[index]);
    }

    void Apply(Texture texture)
    {
        var renderer = body.Exists() ? body!.GetComponent<MeshRenderer>() : null;
        if (renderer?.Material == null)
        {
            Log.Warning($"{Name}: TextureChanger has no body renderer with a material.");
            return;
        }
        renderer.Material.MainTexture = texture;
    }
}
