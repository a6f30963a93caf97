using Marivex.Engine;

namespace Marivex;

/// <summary>
/// The race's camera objects: exactly one is active, with its listener and camera on, rendering
/// on the path the stored reflection setting asks for.
/// </summary>
public class CameraSwitch : Behaviour
{
    public const string MainCameraName = "Main Camera";

    public GameObject? mainCamera;
    /// <summary>The selectable cameras; the first slot is filled with the main camera at start.</summary>
    public GameObject?[] cameras = Array.Empty<GameObject?>();
    /// <summary>Index of the entry <see cref="NextCamera"/> last selected.</summary>
    public int currentCamera;

    protected override void Start()
    {
        mainCamera = Find(MainCameraName);
        if (cameras.Length == 0)
        {
            Debug.Error($"CameraSwitch on '{name}' has no camera slots; the main camera cannot be switched to.");
            return;
        }
        cameras[0] = mainCamera;
    }

    public void NextCamera()
    {
        currentCamera = currentCamera >= cameras.Length - 1 ? 0 : currentCamera + 1;
        SelectCamera(currentCamera);
    }

    /// <summary>Activates entry <paramref name="id"/> alone; leaves <see cref="currentCamera"/> as it is.</summary>
    public void SelectCamera(int id)
    {
        if ((uint)id >= (uint)cameras.Length)
        {
            Debug.Error($"CameraSwitch on '{name}': no camera {id} (there are {cameras.Length}).");
            return;
        }
        foreach (var entry in cameras)
        {
            if (entry is null || !entry.IsAlive) continue;
            entry.SetActive(false);
            Switch(entry, false);
        }

        var chosen = cameras[id];
        if (chosen is null || !chosen.IsAlive)
        {
            Debug.Error($"CameraSwitch on '{name}': camera slot {id} is empty.");
            return;
        }
        chosen.SetActive(true);
        var camera = Switch(chosen, true);
        if (camera is null) return;
        switch (Prefs.GetInt(PrefKeys.Reflection))
        {
            case 0: camera.renderingPath = RenderingPath.Forward; break;
            case 1:
            case 2: camera.renderingPath = RenderingPath.DeferredShading; break;
        }
    }

    private static Camera? Switch(GameObject entry, bool on)
    {
        var listener = entry.GetComponent<AudioListener>();
        if (listener is not null) listener.enabled = on;
        var camera = entry.GetComponent<Camera>();
        if (camera is not null) camera.enabled = on;
        return camera;
    }
}
