/*
 * Models the playable figures from simple shapes. Each figure method opens a FigureKit under its
 * own id, adds coloured parts to it and returns the kit's root. Many start from Critter, which
 * supplies the common body and returns the head's centre and size; the others define these two
 * values themselves. Both values then go to FigureKit.OnSurface, Eyes and Cheeks to seat features
 * on the head, so they must match the shape that is visible there. Figures face +z, and left and
 * right parts come from loops over -1 and 1.
 */
namespace Quelbrod.Game.Scene.Content;

// The figures themselves. Each one is a chunky toy: a body, a big head (the part seen from the camera
// above), two eyes and whatever makes it itself. Sizes are in world units; feet stand on y = 0.
internal static partial class Characters
{
    static readonly Color Ink = Color.Hex(0x1A1A22);
    static readonly Color Cream = Color.Hex(0xFFF4DE);

    /// <summary>Body, head, feet and eyes shared by most figures; returns the head centre and size.</summary>
    static (Vector3 head, Vector3 size) Critter(FigureKit k, Color body, Color belly, Color feet, float headD = 0.5f, float bodyW = 0.5f, Color? head = null)
    {
        // Sizes are full extents, not radii. At the default width the body reaches z = 0.225 and
        // the belly 0.11 + 0.125 = 0.235, so the belly shows as a thin patch in front.
        k.Ball("body", new(0, 0.3f, 0), new Vector3(bodyW, 0.5f, bodyW * 0.9f), body);
        k.Ball("belly", new(0, 0.28f, bodyW * 0.22f), new Vector3(bodyW * 0.7f, 0.36f, bodyW * 0.5f), belly);
        foreach (var s in new[] { -1f, 1f })
            k.Ball(s < 0 ? "foot_l" : "foot_r", new(0.12f * s, 0.05f, 0.06f), new Vector3(0.15f, 0.1f, 0.22f), feet);
        // The head's underside lies at 0.5 - 0.04 * headD, about 0.48 for any usual size, below
        // the body's top at 0.55. A larger headD therefore grows the head upwards and never opens
        // a gap at the neck.
        var h = new Vector3(0, 0.5f + headD * 0.42f, 0.02f);
        var size = new Vector3(headD, headD * 0.92f, headD * 0.92f);
        // Without a head colour of its own the head takes the body's.
        k.Ball("head", h, size, head ?? body);
        k.Eyes(h, size, 24, 8, headD * 0.2f, Ink);
        return (h, size);
    }

    /// <summary>
    /// Adds two mirrored arms; y and x let narrower figures pull them in. The tilt turns the upper
    /// ends towards the body and the lower ends outwards, and its sign must follow the side.
    /// </summary>
    static void Arms(FigureKit k, Color c, float y = 0.36f, float x = 0.27f)
    {
        foreach (var s in new[] { -1f, 1f })
            k.Ball(s < 0 ? "arm_l" : "arm_r", new(x * s, y, 0.02f), new Vector3(0.12f, 0.24f, 0.12f), c, new(0, 0, 25 * s));
    }

    static GameObject Chick()
    {
        var k = new FigureKit("char0");
        var yellow = Color.Hex(0xFFD93B);
        var (h, s) = Critter(k, yellow, Color.Hex(0xFFF3A8), Color.Hex(0xFF9A1F), 0.56f);
        // A cone points up by default, so 90 degrees about x aims the tip forward and the size's
        // y, 0.16, becomes the beak's length. The other beaks and snouts made from cones use the
        // same turn.
        k.Part("beak", Shapes.Cone, FigureKit.OnSurface(h, s, 0, -8) + new Vector3(0, 0, 0.04f), new(0.14f, 0.16f, 0.1f), Color.Hex(0xFF8A00), new(90, 0, 0));
        foreach (var x in new[] { -1f, 1f })
            k.Ball("wing", new(0.27f * x, 0.32f, 0), new Vector3(0.1f, 0.26f, 0.22f), Color.Hex(0xFFC21A), new(0, 0, 20 * x));
        k.Ball("tuft", h + new Vector3(0, s.Y * 0.52f, 0), new Vector3(0.08f, 0.16f, 0.08f), Color.Hex(0xFFB000), new(0, 0, 15));
        k.Ball("tuft2", h + new Vector3(0.05f, s.Y * 0.48f, 0), new Vector3(0.07f, 0.12f, 0.07f), Color.Hex(0xFFB000), new(0, 0, -25));
        Cheeks(k, h, s, Color.Hex(0xFF7A7A));
        return k.Root;
    }

    static GameObject Bunny()
    {
        var k = new FigureKit("char1");
        var white = Color.Hex(0xF4F1F6);
        var pink = Color.Hex(0xFFA9C8);
        var (h, s) = Critter(k, white, Color.Hex(0xFFFFFF), white, 0.5f);
        foreach (var x in new[] { -1f, 1f })
        {
            // A negative angle on the right side leans the ear's top outwards; the factor x
            // mirrors it.
            var ear = k.Ball("ear", h + new Vector3(0.1f * x, 0.3f, -0.02f), new Vector3(0.13f, 0.36f, 0.08f), white, new(0, 0, -10 * x));
            // Parented to the ear, so position and size are fractions of the ear's own: 0.55 of
            // its 0.13 width is about 0.07 units. It follows the ear's lean without an angle of
            // its own, and its front stands just 0.004 proud of the ear.
            k.Part("ear_in", Mesh.Sphere, new(0, 0, 0.3f), new(0.55f, 0.8f, 0.5f), pink, parent: ear);
        }
        k.Ball("nose", FigureKit.OnSurface(h, s, 0, -12), 0.07f, Color.Hex(0xFF6FA0));
        k.Ball("tail", new(0, 0.2f, -0.26f), 0.16f, Color.White);
        Cheeks(k, h, s, pink);
        return k.Root;
    }

    static GameObject Fox()
    {
        var k = new FigureKit("char2");
        var orange = Color.Hex(0xF0742A);
        var (h, s) = Critter(k, orange, Cream, Color.Hex(0x3A2418), 0.52f);
        k.Part("snout", Shapes.Cone, FigureKit.OnSurface(h, s, 0, -14) + new Vector3(0, 0, 0.02f), new(0.22f, 0.2f, 0.16f), Cream, new(90, 0, 0));
        // Sits at the snout's tip: the cone's centre is 0.02 out from the surface and half its 0.2
        // length adds 0.1, giving 0.12. Change the snout's length and this offset must follow.
        k.Ball("nose", FigureKit.OnSurface(h, s, 0, -14) + new Vector3(0, 0, 0.12f), 0.06f, Ink);
        foreach (var x in new[] { -1f, 1f })
        {
            k.Part("ear", Shapes.Cone, h + new Vector3(0.15f * x, 0.27f, 0), new(0.16f, 0.22f, 0.08f), orange, new(0, 0, -18 * x));
            // Shares the ear's lean and is slightly deeper, 0.085 against 0.08, so the dark tip
            // covers the end of the ear instead of sinking into it.
            k.Part("ear_tip", Shapes.Cone, h + new Vector3(0.175f * x, 0.36f, 0.005f), new(0.07f, 0.08f, 0.085f), Ink, new(0, 0, -18 * x));
        }
        k.Ball("tail", new(0.06f, 0.24f, -0.34f), new Vector3(0.2f, 0.2f, 0.44f), orange, new(-30, 15, 0));
        k.Ball("tail_tip", new(0.1f, 0.34f, -0.52f), new Vector3(0.13f, 0.13f, 0.16f), Cream, new(-30, 15, 0));
        return k.Root;
    }

    /// <summary>
    /// Built from boxes and cylinders without Critter, so every height is written out and
    /// neighbouring parts have to be moved together.
    /// </summary>
    static GameObject Robot()
    {
        var k = new FigureKit("char3");
        var steel = Color.Hex(0x9FB4C8);
        var dark = Color.Hex(0x3D4A5C);
        var glow = Color.Hex(0x5CF2FF);
        k.Part("body", Mesh.Cube, new(0, 0.3f, 0), new(0.42f, 0.36f, 0.32f), steel);
        // The panel's front lies at z = 0.17, just 0.01 ahead of the body's, which keeps the two
        // faces from coinciding. The lights are centred on that plane, so half of each shows.
        k.Part("panel", Mesh.Cube, new(0, 0.3f, 0.16f), new(0.24f, 0.18f, 0.02f), dark);
        k.Part("light", Mesh.Sphere, new(-0.06f, 0.33f, 0.17f), new(0.05f), Color.Hex(0xFF4A5A), unlit: true);
        k.Part("light2", Mesh.Sphere, new(0.06f, 0.33f, 0.17f), new(0.05f), Color.Hex(0x7CFF6A), unlit: true);
        foreach (var x in new[] { -1f, 1f })
        {
            k.Part("leg", Mesh.Cylinder, new(0.11f * x, 0.07f, 0), new(0.1f, 0.14f, 0.1f), dark);
            k.Part("foot", Mesh.Cube, new(0.11f * x, 0.03f, 0.03f), new(0.14f, 0.06f, 0.2f), steel);
            k.Part("arm", Mesh.Cylinder, new(0.26f * x, 0.3f, 0), new(0.08f, 0.28f, 0.08f), dark, new(0, 0, 12 * x));
            k.Part("hand", Mesh.Sphere, new(0.29f * x, 0.15f, 0), new(0.1f), steel);
        }
        // Spans 0.47 to 0.55 and so reaches into the body, which ends at 0.48, and the head, which
        // starts at 0.53.
        k.Part("neck", Mesh.Cylinder, new(0, 0.51f, 0), new(0.1f, 0.08f, 0.1f), dark);
        k.Part("head", Mesh.Cube, new(0, 0.7f, 0), new(0.46f, 0.34f, 0.36f), steel);
        k.Part("visor", Mesh.Cube, new(0, 0.71f, 0.175f), new(0.36f, 0.16f, 0.03f), Ink);
        foreach (var x in new[] { -1f, 1f })
        {
            // Unlit, so the eyes keep their full colour whatever the scene's light does and look
            // as if they glow.
            k.Part("eye", Mesh.Sphere, new(0.08f * x, 0.71f, 0.19f), new(0.09f, 0.09f, 0.03f), glow, unlit: true);
            // Turned 90 degrees about z to lay the cylinder along x; it runs from 0.22 to 0.26 and
            // sticks 0.03 out of the head's side at 0.23.
            k.Part("bolt", Mesh.Cylinder, new(0.24f * x, 0.7f, 0), new(0.08f, 0.04f, 0.08f), dark, new(0, 0, 90));
        }
        k.Part("antenna", Mesh.Cylinder, new(0, 0.93f, 0), new(0.025f, 0.14f, 0.025f), dark);
        k.Part("antenna_ball", Mesh.Sphere, new(0, 1.01f, 0), new(0.08f), Color.Hex(0xFF4A5A), unlit: true);
        return k.Root;
    }

    /// <summary>
    /// Skips Critter because the head is wide and flat and the eyes stand on top of it instead of
    /// on its front.
    /// </summary>
    static GameObject Frog()
    {
        var k = new FigureKit("char4");
        var green = Color.Hex(0x5DC94A);
        k.Ball("body", new(0, 0.26f, 0), new Vector3(0.58f, 0.46f, 0.52f), green);
        k.Ball("belly", new(0, 0.24f, 0.12f), new Vector3(0.42f, 0.34f, 0.34f), Color.Hex(0xD8F5A0));
        foreach (var x in new[] { -1f, 1f })
        {
            k.Ball("leg", new(0.25f * x, 0.1f, -0.02f), new Vector3(0.2f, 0.18f, 0.3f), green);
            k.Ball("foot", new(0.22f * x, 0.03f, 0.16f), new Vector3(0.2f, 0.05f, 0.16f), Color.Hex(0x48A838));
        }
        var h = new Vector3(0, 0.6f, 0.04f);
        var s = new Vector3(0.56f, 0.38f, 0.46f);
        k.Ball("head", h, s, green);
        foreach (var x in new[] { -1f, 1f })
        {
            // Common centre of one eye's three balls. Their fronts lie 0.10, 0.11 and 0.13 ahead
            // of it for bump, white and pupil, so each shows in front of the one before.
            var e = new Vector3(0.14f * x, 0.8f, 0.06f);
            k.Ball("eye_bump", e, 0.2f, green);
            k.Ball("eye_white", e + new Vector3(0, 0.02f, 0.06f), new Vector3(0.15f, 0.15f, 0.1f), Color.White);
            k.Ball("pupil", e + new Vector3(0, 0.02f, 0.11f), new Vector3(0.08f, 0.09f, 0.04f), Ink);
        }
        k.Part("mouth", Mesh.Cube, FigureKit.OnSurface(h, s, 0, -10) + new Vector3(0, 0, -0.01f), new(0.26f, 0.02f, 0.02f), Color.Hex(0x2A6A22));
        Cheeks(k, h, s, Color.Hex(0xFF8A9A));
        return k.Root;
    }

    static GameObject Penguin()
    {
        var k = new FigureKit("char5");
        var navy = Color.Hex(0x263445);
        var (h, s) = Critter(k, navy, Color.White, Color.Hex(0xFFA020), 0.5f, 0.54f);
        // The white ball is centred inside the head, 0.12 behind its front, and is 0.3 deep, so it
        // bulges only 0.03 out of the navy.
        k.Ball("face", FigureKit.OnSurface(h, s, 0, 0) + new Vector3(0, -0.02f, -0.12f), new Vector3(0.4f, 0.34f, 0.3f), Color.White);
        // Critter has already set eyes of the same size at 24 degrees; these lie at 22, nearly on
        // top of them. To move the penguin's eyes, keep both sets in mind.
        k.Eyes(h, s, 22, 8, 0.1f, Ink);
        k.Part("beak", Shapes.Cone, FigureKit.OnSurface(h, s, 0, -10) + new Vector3(0, 0, 0.03f), new(0.12f, 0.13f, 0.08f), Color.Hex(0xFFA020), new(90, 0, 0));
        foreach (var x in new[] { -1f, 1f })
            k.Ball("flipper", new(0.29f * x, 0.3f, 0), new Vector3(0.08f, 0.3f, 0.18f), navy, new(0, 0, 22 * x));
        // A red scarf so it is not only black and white from above.
        k.Part("scarf", Shapes.Torus, new(0, 0.52f, 0.01f), new(0.5f, 0.6f, 0.46f), Color.Hex(0xE23B3B));
        // Hangs from the ring: its top, at about 0.51, meets the scarf's height of 0.52.
        k.Part("scarf_end", Mesh.Cube, new(0.12f, 0.42f, 0.22f), new(0.08f, 0.18f, 0.03f), Color.Hex(0xE23B3B), new(0, 0, 12));
        return k.Root;
    }

    static GameObject King()
    {
        var k = new FigureKit("char6");
        var skin = Color.Hex(0xFFD2A8);
        var gold = Color.Hex(0xFFC83A);
        var robe = Color.Hex(0x8E2BD0);
        // The cone stands in for body and feet, reaching from the ground to 0.56. Its point ends
        // inside the head, whose underside is at 0.47, and the white collar at 0.46 hides the
        // join.
        k.Part("robe", Shapes.Cone, new(0, 0.28f, 0), new(0.6f, 0.56f, 0.56f), robe);
        k.Ball("ermine", new(0, 0.46f, 0), new Vector3(0.42f, 0.12f, 0.4f), Color.White);
        Arms(k, robe, 0.34f, 0.24f);
        var h = new Vector3(0, 0.68f, 0.02f);
        var s = new Vector3(0.44f, 0.42f, 0.42f);
        k.Ball("head", h, s, skin);
        k.Eyes(h, s, 22, 6, 0.08f, Ink);
        k.Ball("beard", FigureKit.OnSurface(h, s, 0, -35) + new Vector3(0, -0.02f, -0.04f), new Vector3(0.3f, 0.2f, 0.16f), Color.Hex(0xB06A32));
        k.Ball("nose", FigureKit.OnSurface(h, s, 0, -5), 0.07f, Color.Hex(0xF4AE88));
        // Covers 0.17 to 0.27 above the head's centre, so the head's top at 0.21 ends inside it
        // and the crown appears to be worn.
        k.Part("crown", Mesh.Cylinder, h + new Vector3(0, 0.22f, -0.01f), new(0.32f, 0.1f, 0.32f), gold);
        for (int i = 0; i < 5; i++)
        {
            // Five spikes 72 degrees apart. Angle 0 points along +z, so spike 0 is the front one
            // and carries the only red gem.
            float a = MathX.Rad(i * 72);
            // The radius of 0.14 stays within the crown's 0.16, and the spikes start at 0.26, just
            // below the crown's upper rim, so they do not float. The -0.01 repeats the crown's own
            // shift.
            var p = h + new Vector3(MathF.Sin(a) * 0.14f, 0.31f, MathF.Cos(a) * 0.14f - 0.01f);
            k.Part("spike", Shapes.Cone, p, new(0.08f, 0.1f, 0.08f), gold);
            k.Part("gem", Mesh.Sphere, p + new Vector3(0, 0.06f, 0), new(0.045f), i == 0 ? Color.Hex(0xFF3050) : Color.Hex(0x3AD0FF));
        }
        return k.Root;
    }

    static GameObject Wizard()
    {
        var k = new FigureKit("char7");
        var blue = Color.Hex(0x2F5BD8);
        var skin = Color.Hex(0xFFD9B8);
        k.Part("robe", Shapes.Cone, new(0, 0.26f, 0), new(0.56f, 0.52f, 0.52f), blue);
        Arms(k, blue, 0.32f, 0.22f);
        var h = new Vector3(0, 0.58f, 0.02f);
        var s = new Vector3(0.38f, 0.36f, 0.36f);
        k.Ball("head", h, s, skin);
        k.Eyes(h, s, 22, 6, 0.075f, Ink);
        // Turned by 180 degrees so the cone's wide base is at the chin and its point hangs down.
        k.Part("beard", Shapes.Cone, FigureKit.OnSurface(h, s, 0, -30) + new Vector3(0, -0.08f, -0.02f), new(0.3f, 0.3f, 0.14f), Color.White, new(180, 0, 0));
        k.Part("brim", Mesh.Cylinder, h + new Vector3(0, 0.14f, 0), new(0.56f, 0.03f, 0.56f), Color.Hex(0x243F9E));
        // The hat's base lies 0.13 above the head's centre, level with the brim at 0.14, so moving
        // one means moving the other. The -10 degrees tip its point backwards.
        k.Part("hat", Shapes.Cone, h + new Vector3(0, 0.36f, -0.02f), new(0.36f, 0.46f, 0.36f), Color.Hex(0x243F9E), new(-10, 0, 0));
        k.Part("star", Mesh.Sphere, h + new Vector3(0.06f, 0.3f, 0.15f), new(0.07f), Color.Hex(0xFFE14A), unlit: true);
        k.Part("staff", Mesh.Cylinder, new(0.3f, 0.4f, 0.08f), new(0.04f, 0.8f, 0.04f), Color.Hex(0x8A5A2B));
        // Shares the staff's x and z; the staff ends at 0.8 and the orb begins at 0.78, so they
        // overlap slightly.
        k.Part("orb", Mesh.Sphere, new(0.3f, 0.84f, 0.08f), new(0.12f), Color.Hex(0xB47CFF), unlit: true);
        return k.Root;
    }

    static GameObject Ghost()
    {
        var k = new FigureKit("char8");
        var pale = Color.Hex(0xEDEBFF);
        // A tall sheet with a wavy hem of overlapping lobes, little arms up in a "boo".
        k.Ball("body", new(0, 0.52f, 0), new Vector3(0.58f, 0.8f, 0.54f), pale);
        k.Part("skirt", Mesh.Cylinder, new(0, 0.24f, 0), new(0.54f, 0.3f, 0.5f), pale);
        for (int i = 0; i < 8; i++)
        {
            // The half step of 22.5 degrees puts a gap between two lobes, not a lobe, at the very
            // front.
            float a = MathX.Rad(i * 45 + 22.5f);
            // The lobes reach from the ground to 0.16 and hide the skirt's flat lower edge at
            // 0.09. Colours alternate cleanly round the ring because the number of lobes is even.
            k.Ball("hem", new(MathF.Sin(a) * 0.22f, 0.08f, MathF.Cos(a) * 0.2f), new Vector3(0.17f, 0.16f, 0.17f), i % 2 == 0 ? pale : Color.Hex(0xDCD8FA));
        }
        // No separate head is drawn. These values describe an ellipsoid in the upper body, with
        // the same width, depth and top (0.92) as the body ball, and serve only to place the face.
        var h = new Vector3(0, 0.62f, 0);
        var s = new Vector3(0.58f, 0.6f, 0.54f);
        foreach (var x in new[] { -1f, 1f })
        {
            // The turn about y equals the angle used on the surface, so the flat eye faces
            // outwards there instead of cutting into the body.
            k.Part("eye", Mesh.Sphere, FigureKit.OnSurface(h, s, 18 * x, 10), new(0.1f, 0.15f, 0.05f), Ink, new(0, 18 * x, 0));
            k.Part("shine", Mesh.Sphere, FigureKit.OnSurface(h, s, 16 * x, 14) + new Vector3(0, 0, 0.02f), new(0.035f), Color.White, unlit: true);
            k.Ball("arm", new(0.3f * x, 0.6f, 0.1f), new Vector3(0.12f, 0.22f, 0.12f), pale, new(20, 0, -35 * x));
        }
        k.Part("mouth", Mesh.Sphere, FigureKit.OnSurface(h, s, 0, -12), new(0.1f, 0.13f, 0.05f), Color.Hex(0x3A2A5A));
        Cheeks(k, h, s, Color.Hex(0xB8A8FF));
        return k.Root;
    }

    /// <summary>
    /// Uses Critter with a wider body and Arms at their default place. The bow tie's two cones are
    /// turned 90 degrees in opposite directions, and since each is 0.1 long and centred 0.05 from
    /// the middle, their points meet at x = 0.
    /// </summary>
    static GameObject Bear()
    {
        var k = new FigureKit("char9");
        var brown = Color.Hex(0x9A6238);
        var (h, s) = Critter(k, brown, Color.Hex(0xE0B98C), Color.Hex(0x70462A), 0.54f, 0.56f);
        Arms(k, brown);
        k.Ball("muzzle", FigureKit.OnSurface(h, s, 0, -14) + new Vector3(0, 0, -0.04f), new Vector3(0.22f, 0.16f, 0.14f), Color.Hex(0xE0B98C));
        k.Ball("nose", FigureKit.OnSurface(h, s, 0, -8) + new Vector3(0, 0, 0.03f), new Vector3(0.09f, 0.06f, 0.06f), Ink);
        foreach (var x in new[] { -1f, 1f })
        {
            k.Ball("ear", h + new Vector3(0.19f * x, 0.2f, -0.02f), new Vector3(0.16f, 0.16f, 0.08f), brown);
            // Placed in world units beside the ear, not as its child as on the bunny; its front
            // lies 0.02 ahead of the ear's.
            k.Ball("ear_in", h + new Vector3(0.19f * x, 0.2f, 0.02f), new Vector3(0.09f, 0.09f, 0.04f), Color.Hex(0xE0B98C));
        }
        // A little green bow tie.
        foreach (var x in new[] { -1f, 1f })
            k.Part("bow", Shapes.Cone, new(0.05f * x, 0.5f, 0.22f), new(0.09f, 0.1f, 0.05f), Color.Hex(0x2EBF6A), new(0, 0, 90 * x));
        return k.Root;
    }

    static GameObject Dino()
    {
        var k = new FigureKit("char10");
        var green = Color.Hex(0x2FA86A);
        var (h, s) = Critter(k, green, Color.Hex(0xC8F08A), Color.Hex(0x1F7A4A), 0.5f, 0.54f);
        // Pulled 0.06 back into the head so the ball blends into the face instead of hanging in
        // front of it.
        k.Ball("snout", FigureKit.OnSurface(h, s, 0, -12) + new Vector3(0, 0, -0.06f), new Vector3(0.34f, 0.22f, 0.24f), green);
        foreach (var x in new[] { -1f, 1f })
            k.Ball("nostril", FigureKit.OnSurface(h, s, 0, -8) + new Vector3(0.05f * x, 0, 0.04f), 0.03f, Ink);
        // Spikes down the back of the head and body, each standing out along the surface normal.
        var spikes = new (Vector3 c, Vector3 size, float pitch)[] { (h, s, 70), (h, s, 35), (h, s, 0), (new(0, 0.3f, 0), new(0.54f, 0.5f, 0.49f), 20), (new(0, 0.3f, 0), new(0.54f, 0.5f, 0.49f), -10) };
        // Each entry is an ellipsoid and a pitch on its back. The body entries repeat Critter's
        // body by hand, with 0.49 for 0.54 * 0.9, so a change to the body width must be made here
        // too.
        foreach (var (c, size, pitch) in spikes)
        {
            var p = FigureKit.OnSurface(c, size, 180, pitch);
            // Turns the upright cone to the surface direction at yaw 180: pitch 70 gives -20,
            // almost upright, pitch 0 gives -90, straight back, and pitch -10 gives -100, slightly
            // downwards.
            k.Part("spike", Shapes.Cone, p, new(0.06f, 0.16f, 0.14f), Color.Hex(0xFFB43A), new(-(90 - pitch), 0, 0));
        }
        k.Ball("tail", new(0, 0.12f, -0.36f), new Vector3(0.2f, 0.16f, 0.46f), green, new(-15, 0, 0));
        return k.Root;
    }

    static GameObject Ninja()
    {
        var k = new FigureKit("char11");
        var black = Color.Hex(0x2A2A36);
        var skin = Color.Hex(0xFFD2A8);
        var (h, s) = Critter(k, black, Color.Hex(0x3A3A4A), black, 0.52f);
        // Wraps the 0.52 wide head at 0.53, and the headband above uses 0.55, so each layer lies
        // just outside the last.
        k.Part("eye_band", Mesh.Cylinder, h + new Vector3(0, 0.03f, 0.01f), new(0.53f, 0.12f, 0.49f), skin);
        // Drawn in addition to Critter's eyes, a little smaller and closer together, at the height
        // of the skin-coloured band.
        k.Eyes(h, s, 20, 8, 0.09f, Ink);
        k.Part("headband", Mesh.Cylinder, h + new Vector3(0, 0.13f, 0), new(0.55f, 0.06f, 0.51f), Color.Hex(0xE8303A));
        foreach (var x in new[] { -1f, 1f })
            k.Part("tail", Mesh.Cube, h + new Vector3(0.05f * x, 0.1f, -0.32f), new(0.05f, 0.03f, 0.2f), Color.Hex(0xE8303A), new(20, 25 * x, 0));
        k.Part("belt", Mesh.Cylinder, new(0, 0.28f, 0), new(0.5f, 0.05f, 0.45f), Color.Hex(0xE8303A));
        k.Part("sword", Mesh.Cube, new(0.08f, 0.42f, -0.24f), new(0.04f, 0.5f, 0.04f), Color.Hex(0xC8CCD8), new(0, 0, 35));
        k.Part("hilt", Mesh.Cube, new(0.2f, 0.6f, -0.24f), new(0.05f, 0.14f, 0.05f), Color.Hex(0x6A3A1A), new(0, 0, 35));
        return k.Root;
    }

    static GameObject Alien()
    {
        var k = new FigureKit("char12");
        var lime = Color.Hex(0x9CF04A);
        k.Ball("body", new(0, 0.26f, 0), new Vector3(0.38f, 0.44f, 0.34f), lime);
        foreach (var x in new[] { -1f, 1f })
            k.Ball("foot", new(0.1f * x, 0.04f, 0.04f), new Vector3(0.12f, 0.08f, 0.18f), Color.Hex(0x6AC02A));
        Arms(k, lime, 0.3f, 0.2f);
        // Much wider than the 0.38 body, which is why the alien builds its own body and head
        // instead of calling Critter.
        var h = new Vector3(0, 0.66f, 0.02f);
        var s = new Vector3(0.6f, 0.46f, 0.48f);
        k.Ball("head", h, s, lime);
        foreach (var x in new[] { -1f, 1f })
        {
            k.Part("eye", Mesh.Sphere, FigureKit.OnSurface(h, s, 26 * x, 2), new(0.18f, 0.13f, 0.07f), Ink, new(0, 26 * x, -20 * x));
            k.Part("shine", Mesh.Sphere, FigureKit.OnSurface(h, s, 22 * x, 6) + new Vector3(0, 0, 0.02f), new(0.04f), Color.White, unlit: true);
            k.Part("stalk", Mesh.Cylinder, h + new Vector3(0.12f * x, 0.26f, 0), new(0.03f, 0.16f, 0.03f), lime, new(0, 0, -20 * x));
            // Sits just past the stalk's end: leaning 20 degrees, the 0.16 long stalk ends near
            // 0.147 across and 0.335 up from the head's centre.
            k.Part("bulb", Mesh.Sphere, h + new Vector3(0.16f * x, 0.35f, 0), new(0.08f), Color.Hex(0xFF5AD0), unlit: true);
        }
        // Its saucer ring, worn like a belt.
        k.Part("ring", Shapes.Torus, new(0, 0.24f, 0), new(0.6f, 0.7f, 0.6f), Color.Hex(0xB8C4D8));
        return k.Root;
    }

    static GameObject Pumpkin()
    {
        var k = new FigureKit("char13");
        var orange = Color.Hex(0xFF8A1E);
        var suit = Color.Hex(0x3C2A5A);
        // Ends at 0.37, exactly where the pumpkin's underside begins (0.58 - 0.21), so lowering
        // the body or raising the head opens a gap.
        k.Part("body", Mesh.Cylinder, new(0, 0.2f, 0), new(0.3f, 0.34f, 0.26f), suit);
        foreach (var x in new[] { -1f, 1f })
            k.Ball("shoe", new(0.08f * x, 0.04f, 0.04f), new Vector3(0.12f, 0.08f, 0.18f), Ink);
        Arms(k, suit, 0.24f, 0.18f);
        var h = new Vector3(0, 0.58f, 0);
        // Six overlapping balls on a small circle give the ribbed outline; the even count lets the
        // two oranges alternate all the way round.
        for (int i = 0; i < 6; i++)
        {
            float a = MathX.Rad(i * 60);
            k.Ball("lobe", h + new Vector3(MathF.Sin(a) * 0.12f, 0, MathF.Cos(a) * 0.12f), new Vector3(0.32f, 0.42f, 0.32f), i % 2 == 0 ? orange : Color.Hex(0xF07A10));
        }
        // The envelope of the lobes, not a drawn part: 0.12 offset plus 0.16 half width is 0.28,
        // doubled 0.56. Keep it in step with the loop, or the face will sink in or float.
        var s = new Vector3(0.56f, 0.42f, 0.56f);
        k.Part("stem", Mesh.Cylinder, h + new Vector3(0, 0.24f, 0), new(0.06f, 0.12f, 0.06f), Color.Hex(0x4A7A24), new(0, 0, 12));
        k.Ball("leaf", h + new Vector3(0.08f, 0.22f, 0.02f), new Vector3(0.14f, 0.03f, 0.08f), Color.Hex(0x5AB02A), new(0, 30, -15));
        var glow = Color.Hex(0xFFE45A);
        foreach (var x in new[] { -1f, 1f })
            k.Part("eye", Shapes.Cone, FigureKit.OnSurface(h, s, 20 * x, 10) + new Vector3(0, 0, 0.01f), new(0.1f, 0.1f, 0.04f), glow, new(0, 0, 0), unlit: true);
        k.Part("mouth", Mesh.Cube, FigureKit.OnSurface(h, s, 0, -14), new(0.22f, 0.05f, 0.04f), glow, unlit: true);
        // Coloured like the pumpkin and set 0.005 ahead of the glowing mouth, so it reads as a
        // tooth left standing in the carving.
        k.Part("tooth", Mesh.Cube, FigureKit.OnSurface(h, s, 0, -14) + new Vector3(0.04f, 0.02f, 0.005f), new(0.04f, 0.04f, 0.04f), orange);
        return k.Root;
    }

    static GameObject Unicorn()
    {
        var k = new FigureKit("char14");
        var white = Color.Hex(0xFFF6FB);
        var (h, s) = Critter(k, white, Color.Hex(0xFFE6F4), Color.Hex(0xC8A0E8), 0.5f);
        k.Ball("snout", FigureKit.OnSurface(h, s, 0, -16) + new Vector3(0, 0, -0.05f), new Vector3(0.26f, 0.18f, 0.2f), Color.Hex(0xFFD6EC));
        // Leans 15 degrees forwards, the opposite way to the wizard's hat.
        k.Part("horn", Shapes.Cone, h + new Vector3(0, 0.3f, 0.08f), new(0.09f, 0.24f, 0.09f), Color.Hex(0xFFD23A), new(15, 0, 0));
        var mane = new[] { Color.Hex(0xFF6AB0), Color.Hex(0xB47CFF), Color.Hex(0x5AC8FF), Color.Hex(0x7CE89A) };
        // Runs from 0.2 above the head's centre to 0.16 below it, drifting slightly backwards. The
        // steps of 0.12 are smaller than the balls' height of 0.16, so they join into one striped
        // mane; each added colour lengthens it downwards.
        for (int i = 0; i < mane.Length; i++)
            k.Ball("mane", h + new Vector3(0, 0.2f - i * 0.12f, -0.2f - i * 0.02f), new Vector3(0.16f, 0.16f, 0.14f), mane[i]);
        foreach (var x in new[] { -1f, 1f })
            k.Part("ear", Shapes.Cone, h + new Vector3(0.14f * x, 0.24f, -0.02f), new(0.08f, 0.14f, 0.06f), white, new(0, 0, -15 * x));
        k.Ball("tail", new(0, 0.3f, -0.3f), new Vector3(0.14f, 0.3f, 0.14f), Color.Hex(0xB47CFF), new(-35, 0, 0));
        Cheeks(k, h, s, Color.Hex(0xFFA0C8));
        return k.Root;
    }

    /// <summary>
    /// Sets two thin discs 38 degrees to either side and 10 below the middle, each turned by the
    /// same 38 degrees to lie flat on the surface. Pass the centre and size of the visible head, or
    /// the cheeks will be buried or float.
    /// </summary>
    static void Cheeks(FigureKit k, Vector3 head, Vector3 size, Color c)
    {
        foreach (var x in new[] { -1f, 1f })
            k.Part("cheek", Mesh.Sphere, FigureKit.OnSurface(head, size, 38 * x, -10), new(0.08f, 0.05f, 0.03f), c, new(0, 38 * x, 0));
    }
}
