using BreachPoint.Engine.Rendering;

namespace BreachPoint.Platform.FirstPerson;

/// View models of the guns built from boxes and cylinders: each gun reads at a glance by its shape.
public static class GunModels
{
    /// <summary>
    /// Parts get these through sharedMaterial, so changing one at run time recolours the parts of
    /// every gun that uses it.
    /// </summary>
    static readonly Material Metal = new(new Color(0.2f, 0.21f, 0.23f), "gun metal");
    static readonly Material Dark = new(new Color(0.1f, 0.1f, 0.11f), "gun black");
    static readonly Material Wood = new(new Color(0.48f, 0.29f, 0.15f), "gun wood");
    static readonly Material Steel = new(new Color(0.72f, 0.74f, 0.78f), "blade");
    static readonly Material Olive = new(new Color(0.32f, 0.37f, 0.22f), "launcher");

    /// Builds the model of a gun under parent, held low on the right of the view, on the view-model layer.
    public static GameObject Build(Transform parent, WeaponSpec spec)
    {
        // Box and Barrel read the layer from this object as each part is created; changing it
        // afterwards would not reach the existing parts.
        var root = new GameObject("Model") { layer = FpsRig.ViewModelLayer };
        root.transform.SetParent(parent, false);
        // FpsRig places its muzzle flash separately at (0.2, -0.175, 0.93), so moving this offset
        // does not move the flash along with it.
        root.transform.localPosition = new Vector3(0.2f, -0.19f, 0.42f);
        var t = root.transform;
        // Every part hangs directly from the unscaled root, so one part's stretch never distorts
        // another.
        switch (spec.number)
        {
            case 1: // pistol
                Box(t, new(0, 0, 0.02f), new(0.035f, 0.045f, 0.19f), Metal);
                Box(t, new(0, -0.06f, -0.05f), new(0.03f, 0.1f, 0.05f), Dark, pitch: -12f);
                break;
            case 2: // knife
                Box(t, new(0, 0.01f, 0.1f), new(0.006f, 0.035f, 0.2f), Steel);
                Box(t, new(0, 0, -0.03f), new(0.025f, 0.032f, 0.1f), Dark);
                break;
            case 3: // pump shotgun
                Box(t, new(0, 0, 0), new(0.05f, 0.07f, 0.24f), Metal);
                Barrel(t, new(0, 0.01f, 0.35f), 0.034f, 0.46f, Dark);
                Box(t, new(0, -0.03f, 0.3f), new(0.052f, 0.048f, 0.16f), Wood);
                Box(t, new(0, -0.03f, -0.22f), new(0.04f, 0.08f, 0.24f), Wood, pitch: 6f);
                break;
            case 4: // MP5
                Box(t, new(0, 0, 0.02f), new(0.045f, 0.065f, 0.3f), Dark);
                Barrel(t, new(0, 0.01f, 0.22f), 0.03f, 0.14f, Metal);
                Box(t, new(0, -0.08f, 0.08f), new(0.025f, 0.12f, 0.04f), Metal, pitch: 10f);
                Box(t, new(0, -0.06f, -0.07f), new(0.03f, 0.08f, 0.04f), Dark, pitch: -12f);
                break;
            case 5: // AK47
                Box(t, new(0, 0, 0), new(0.048f, 0.07f, 0.32f), Metal);
                Box(t, new(0, -0.005f, 0.24f), new(0.05f, 0.05f, 0.16f), Wood);
                // The tip lies at 0.4 + 0.2 / 2 = 0.5 along z, or 0.92 with the root's 0.42, just
                // short of the muzzle flash at 0.93.
                Barrel(t, new(0, 0.015f, 0.4f), 0.022f, 0.2f, Dark);
                Box(t, new(0, -0.1f, 0.06f), new(0.03f, 0.15f, 0.05f), Metal, pitch: 18f);
                Box(t, new(0, -0.03f, -0.25f), new(0.042f, 0.08f, 0.22f), Wood, pitch: 6f);
                break;
            case 6: // M4
                Box(t, new(0, 0, 0), new(0.046f, 0.07f, 0.3f), Dark);
                Box(t, new(0, 0.005f, 0.24f), new(0.05f, 0.055f, 0.18f), Metal);
                Barrel(t, new(0, 0.01f, 0.4f), 0.02f, 0.16f, Dark);
                Box(t, new(0, 0.05f, 0.02f), new(0.02f, 0.025f, 0.14f), Dark);
                Box(t, new(0, -0.09f, 0.06f), new(0.03f, 0.12f, 0.05f), Metal, pitch: 8f);
                Box(t, new(0, -0.02f, -0.24f), new(0.04f, 0.07f, 0.2f), Dark);
                break;
            case 7: // scoped sniper rifle
                Box(t, new(0, 0, 0), new(0.045f, 0.065f, 0.32f), Olive);
                Barrel(t, new(0, 0.01f, 0.42f), 0.022f, 0.56f, Dark);
                Barrel(t, new(0, 0.065f, 0.02f), 0.045f, 0.28f, Dark);
                Box(t, new(0, -0.03f, -0.26f), new(0.04f, 0.085f, 0.24f), Olive, pitch: 5f);
                break;
            case 8: // rocket launcher on the shoulder
                // Replaces the common offset. The tube then runs from 0.3 + 0.1 - 0.475 = -0.075
                // to 0.875 along z, so its rear end passes behind the camera.
                root.transform.localPosition = new Vector3(0.22f, -0.14f, 0.3f);
                Barrel(t, new(0, 0, 0.1f), 0.11f, 0.95f, Olive);
                Box(t, new(0, -0.09f, 0.05f), new(0.03f, 0.1f, 0.05f), Dark, pitch: -10f);
                Box(t, new(-0.06f, 0.04f, 0.2f), new(0.02f, 0.05f, 0.08f), Dark);
                break;
            case 9: // grenade
            // Both numbers share one body; the number only picks its length and material, 0.08 in
            // olive for 9 and 0.11 in steel for 10.
            case 10: // flash-bang
                root.transform.localPosition = new Vector3(0.18f, -0.16f, 0.36f);
                Barrel(t, Vector3.Zero, 0.06f, spec.number == 9 ? 0.08f : 0.11f, spec.number == 9 ? Olive : Steel);
                Box(t, new(0.01f, 0.0f, 0.065f), new(0.015f, 0.02f, 0.05f), Dark);
                break;
            // A number without its own shape still gets a visible plain block.
            default:
                Box(t, new(0, 0, 0), new(0.05f, 0.06f, 0.3f), Metal);
                break;
        }
        return root;
    }

    /// <summary>
    /// The position is the part's centre, so lengthening it at one end only also means shifting it
    /// by half the added length.
    /// </summary>
    static void Box(Transform parent, Vector3 position, Vector3 size, Material material, float pitch = 0f)
    {
        var go = new GameObject("Part") { layer = parent.gameObject.layer };
        go.transform.SetParent(parent, false);
        go.transform.localPosition = position;
        go.transform.localRotation = Quat.Euler(pitch, 0f, 0f);
        go.transform.localScale = size;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Primitive(PrimitiveType.Cube);
        r.sharedMaterial = material;
    }

    // A cylinder lying along +z.
    static void Barrel(Transform parent, Vector3 position, float diameter, float length, Material material)
    {
        var go = new GameObject("Barrel") { layer = parent.gameObject.layer };
        go.transform.SetParent(parent, false);
        go.transform.localPosition = position;
        // The quarter turn about x lays the cylinder's own y axis along z.
        go.transform.localRotation = Quat.Euler(90f, 0f, 0f);
        // Scale applies before the rotation, so length goes into y. It is halved because the
        // cylinder mesh is two units tall: a length of 0.46 gives a y scale of 0.23.
        go.transform.localScale = new Vector3(diameter, length * 0.5f, diameter);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Primitive(PrimitiveType.Cylinder);
        r.sharedMaterial = material;
    }
}
