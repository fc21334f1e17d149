/// <summary>
/// How the rider looks: shaded shapes on the bones (jersey, shorts, skin, gloves, shoes), a
/// helmet with a visor, and the outfit textures the rider picks from. The animated rider and its
/// ragdoll are dressed by the same code with the same materials, so a crash keeps the outfit.
/// </summary>
public static class RiderLook
{
    /// <summary>The materials one rider is drawn with; the jersey's texture is the outfit.</summary>
    public sealed class Materials
    {
        public required Material Jersey, Pants, Skin, Glove, Shoe, Helmet, Visor;
    }

    /// <summary>
    /// Shared by all riders and ragdolls and never emptied, so altering a mesh taken from here
    /// would alter it on everything else that uses the same size.
    /// </summary>
    static readonly Dictionary<string, Mesh> meshes = new();

    /// <summary>
    /// Makes a fresh set on each call, unlike the cached meshes, so two riders can differ in helmet
    /// colour and outfit.
    /// </summary>
    public static Materials NewMaterials(Texture outfit, Color helmetColor) => new()
    {
        Jersey = new Material(Color.White, outfit) { Name = "RiderJersey", Glossiness = 0.15f },
        Pants = new Material(new Color(0.2f, 0.23f, 0.3f)) { Name = "RiderPants", Glossiness = 0.12f },
        Skin = new Material(new Color(0.87f, 0.66f, 0.52f)) { Name = "RiderSkin", Glossiness = 0.2f },
        Glove = new Material(new Color(0.08f, 0.08f, 0.09f)) { Name = "RiderGlove", Glossiness = 0.2f },
        Shoe = new Material(new Color(0.32f, 0.3f, 0.28f)) { Name = "RiderShoe", Glossiness = 0.3f },
        Helmet = new Material(helmetColor) { Name = "RiderHelmet", Glossiness = 0.8f },
        Visor = new Material(new Color(0.05f, 0.06f, 0.08f)) { Name = "RiderVisor", Glossiness = 0.9f },
    };

    /// <summary>Four jerseys: a colour with a chest band and sleeve stripes.</summary>
    public static Texture[] OutfitTextures() =>
    [
        Jersey("Outfit Red", new Color(0.78f, 0.12f, 0.1f), Color.White, new Color(0.1f, 0.1f, 0.12f)),
        Jersey("Outfit Blue", new Color(0.1f, 0.3f, 0.75f), new Color(1f, 0.82f, 0.1f), Color.White),
        Jersey("Outfit Green", new Color(0.1f, 0.55f, 0.25f), new Color(0.08f, 0.08f, 0.08f), new Color(0.9f, 0.95f, 0.3f)),
        Jersey("Outfit Orange", new Color(0.95f, 0.45f, 0.05f), new Color(0.1f, 0.1f, 0.12f), Color.White),
    ];

    /// <summary>
    /// The first matching test wins, and whatever matches none gets the main colour. Jersey shapes
    /// of different sizes share this one texture, so the bands are fractions of a shape's length,
    /// not distances.
    /// </summary>
    public static Texture Jersey(string name, Color main, Color band, Color trim)
    {
        // v runs down a shape (top of a capsule at 0), u around it.
        var t = Texture.Generate(64, 64, (u, v) =>
        {
            if (v > 0.4f && v < 0.52f)
                return band;
            // The gap from 0.52 to 0.54 keeps the main colour: v = 0.53 fails both tests, which
            // leaves a thin line between band and stripe.
            if (v > 0.54f && v < 0.57f)
                return trim;
            // Colours both ends of a shape, which gives the torso its collar and hem and the
            // sleeves their cuffs.
            if (v < 0.08f || v > 0.93f)
                return trim;
            // A faint weave so large panels are not flat.
            float weave = ((int)(u * 32f) + (int)(v * 32f)) % 2 == 0 ? 1f : 0.95f;
            // A 32 by 32 checker, two texels to a cell. At u = 0.5, v = 0.2 the cells are 16 + 6 =
            // 22, even, so full colour; at v = 0.22 they are 16 + 7 = 23, odd, so 0.95 of it.
            return main * weave;
        }, name);
        t.Filter = TextureFilter.Bilinear;
        return t;
    }

    /// <summary>
    /// On a hit make is not run, so the key must hold every value that shapes the mesh; one left
    /// out would hand back the wrong size.
    /// </summary>
    static Mesh Cached(string key, Func<Mesh> make)
    {
        if (!meshes.TryGetValue(key, out var m))
        {
            m = make();
            meshes[key] = m;
        }
        return m;
    }

    /// <summary>
    /// The leading letter keeps the kinds of shape apart in one dictionary. The segment counts are
    /// not in the key because they are constant here; if they became parameters they would have to
    /// be added.
    /// </summary>
    static Mesh Capsule(float r, float h) => Cached($"c{r}:{h}", () => Mesh.Capsule(r, h, 16, 4));

    static Mesh Sphere(float r) => Cached($"s{r}", () => Mesh.Sphere(r, 20, 12));

    static Mesh Box(float x, float y, float z) => Cached($"b{x}:{y}:{z}", () => Mesh.Box(x, y, z));

    /// <summary>Adds the body shapes to the bones and returns them (the helmet is made separately).</summary>
    public static List<SceneObject> Dress(IReadOnlyDictionary<string, Transform> bones, Materials mat, string layer)
    {
        var made = new List<SceneObject>();
        SceneObject Shape(string bone, string name, Mesh mesh, Material material, Vector3 pos, Vector3? euler = null,
            Vector3? scale = null)
        {
            // The bone is parent, so the shape follows the animation or the ragdoll body without
            // further code. A bone name missing from the dictionary throws here.
            var o = new SceneObject(name, bones[bone]) { Layer = layer };
            o.Transform.LocalPosition = pos;
            o.Transform.LocalRotation = euler.HasValue ? VectorMath.Euler(euler.Value) : Quaternion.Identity;
            // Stretching the transform rather than the mesh lets differently proportioned shapes
            // share one cached mesh, as the shoulders and knee pads do with Sphere(0.07).
            o.Transform.LocalScale = scale ?? Vector3.One;
            MeshRenderer.Add(o, mesh, material);
            made.Add(o);
            return o;
        }

        // Rolled 90 degrees about Z to lie across the hips, like the ragdoll's pelvis capsule. The
        // roll leaves Z alone, so the 0.85 still flattens it front to back.
        Shape(RiderSkeleton.Pelvis, "vis_hips", Capsule(0.125f, 0.36f), mat.Pants, new Vector3(0f, -0.02f, 0f),
            new Vector3(0f, 0f, 90f), new Vector3(1f, 1f, 0.85f));
        // RiderBuilder finds this shape by the name "vis_torso" to give it to the outfit changer,
        // so the name must change in both places.
        Shape(RiderSkeleton.Spine1, "vis_torso", Capsule(0.15f, 0.52f), mat.Jersey, new Vector3(0f, 0.1f, 0f), null,
            new Vector3(1.12f, 1f, 0.78f));
        Shape(RiderSkeleton.Spine, "vis_belly", Capsule(0.13f, 0.3f), mat.Jersey, new Vector3(0f, 0.04f, 0f), null,
            new Vector3(1.05f, 1f, 0.8f));
        Shape(RiderSkeleton.Neck, "vis_neck", Capsule(0.05f, 0.14f), mat.Skin, new Vector3(0f, 0.04f, 0f));
        Shape(RiderSkeleton.Head, "vis_head", Sphere(0.1f), mat.Skin, new Vector3(0f, 0.1f, 0.01f), null,
            new Vector3(0.92f, 1.08f, 1f));
        Shape(RiderSkeleton.Head, "vis_nose", Box(0.03f, 0.04f, 0.04f), mat.Skin, new Vector3(0f, 0.08f, 0.1f));
        foreach (var side in new[] { "L", "R" })
        {
            // Mirrors the shoulder offset; the other shapes are centred on their bone's X and need
            // no sign.
            float x = side == "L" ? -1f : 1f;
            // Must spell the skeleton's bone names exactly, since the result is the lookup key in
            // Shape.
            string B(string part) => $"Bip01 {side} {part}";
            Shape(B("Clavicle"), $"vis_shoulder_{side}", Sphere(0.07f), mat.Jersey, new Vector3(0.13f * x, -0.01f, 0f));
            // Limbs run down the bone's negative Y from the joint. Sizes follow RagdollBuilder's
            // colliders closely (here radius 0.052 against 0.05, same height and centre), so
            // change both together or a crashed rider will sink into or hover over the ground.
            Shape(B("UpperArm"), $"vis_upperarm_{side}", Capsule(0.052f, 0.33f), mat.Jersey, new Vector3(0f, -0.14f, 0f));
            Shape(B("Forearm"), $"vis_forearm_{side}", Capsule(0.042f, 0.29f), mat.Jersey, new Vector3(0f, -0.13f, 0f));
            Shape(B("Hand"), $"vis_hand_{side}", Box(0.085f, 0.11f, 0.045f), mat.Glove, new Vector3(0f, -0.05f, 0f), null);
            Shape(B("Thigh"), $"vis_thigh_{side}", Capsule(0.078f, 0.5f), mat.Pants, new Vector3(0f, -0.21f, 0f));
            Shape(B("Calf"), $"vis_calf_{side}", Capsule(0.058f, 0.46f), mat.Pants, new Vector3(0f, -0.21f, 0f));
            Shape(B("Foot"), $"vis_shoe_{side}", Box(0.09f, 0.075f, 0.24f), mat.Shoe, new Vector3(0f, -0.05f, 0.055f));
            // Sits just below the knee at the top of the calf bone, so it swings with the lower
            // leg. It wears the glove material and changes colour with it.
            Shape(B("Calf"), $"vis_kneepad_{side}", Sphere(0.07f), mat.Glove, new Vector3(0f, -0.02f, 0.03f), null,
                new Vector3(0.95f, 1.1f, 0.8f));
        }
        return made;
    }

    /// <summary>A full-face BMX helmet on the head, tagged "Helmet".</summary>
    public static SceneObject Helmet(Transform head, Materials mat, string layer)
    {
        // RagdollBuilder overwrites this tag with "Untagged", so only the helmet on the animated
        // rider keeps it. The helmet is not in the list Dress returns, so callers must keep this
        // reference to hide or flash it.
        var helmet = new SceneObject("Helmet", head) { Tag = "Helmet", Layer = layer };
        helmet.Transform.LocalPosition = new Vector3(0f, 0.12f, 0f);
        // The chin guard, visor and peak are children and inherit this scale: the chin guard's
        // 0.07 forward becomes about 0.076 on the head.
        helmet.Transform.LocalScale = new Vector3(1f, 0.95f, 1.08f);
        MeshRenderer.Add(helmet, Sphere(0.13f), mat.Helmet);
        var chin = new SceneObject("Helmet chin guard", helmet.Transform) { Layer = layer };
        chin.Transform.LocalPosition = new Vector3(0f, -0.08f, 0.07f);
        chin.Transform.LocalRotation = VectorMath.Euler(20f, 0f, 0f);
        MeshRenderer.Add(chin, Box(0.16f, 0.05f, 0.1f), mat.Helmet);
        var visor = new SceneObject("Helmet visor", helmet.Transform) { Layer = layer };
        visor.Transform.LocalPosition = new Vector3(0f, -0.01f, 0.105f);
        MeshRenderer.Add(visor, Box(0.17f, 0.06f, 0.04f), mat.Visor);
        var peak = new SceneObject("Helmet peak", helmet.Transform) { Layer = layer };
        // Half the peak's 0.09 depth beyond 0.11 reaches about 0.15, clear of the 0.13 shell, so
        // it juts out as a brim.
        peak.Transform.LocalPosition = new Vector3(0f, 0.08f, 0.11f);
        peak.Transform.LocalRotation = VectorMath.Euler(-15f, 0f, 0f);
        MeshRenderer.Add(peak, Box(0.2f, 0.015f, 0.09f), mat.Helmet);
        return helmet;
    }
}
