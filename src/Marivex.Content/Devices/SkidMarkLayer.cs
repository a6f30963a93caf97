using Marivex.Engine;

namespace Marivex.Content.Devices;

/// <summary>The scene's one skid-mark manager at the world origin, drawn dark by its vertex alpha.</summary>
public static class SkidMarkLayer
{
    public static Skidmarks_Manager Add(Runtime rt)
    {
        var go = rt.CreateObject("Skidmarks");
        go.AddComponent<MeshFilter>();
        var material = new Material("Standard (Transparent)", "Skid Marks") { color = new Color(0.06f, 0.06f, 0.07f, 0.85f) };
        material.SetFloat("_Glossiness", 0.05f);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = material;
        renderer.castShadows = false;
        return go.AddComponent<Skidmarks_Manager>();
    }
}
