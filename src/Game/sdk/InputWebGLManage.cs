using Engine;

namespace Game;

/// <summary>
/// The one manager of the page's input box: it tells the page where to send the typed text
/// (its own scene object) and keeps the registered text inputs by id. Off the web the page
/// shows nothing. Not for scripts.
/// </summary>
public sealed class InputWebGLManage : Component
{
    public const string ObjectName = "InputWebGLManage";

    static InputWebGLManage? s_instance;

    [ProcessReset]
    static void Reset() => s_instance = null;

    /// <summary>The manager: one already in the scene, else a new scene object "InputWebGLManage" with it.</summary>
    public static InputWebGLManage Instance
    {
        get
        {
            if (s_instance.IsNull()) s_instance = FindInScene() ?? new SceneObject(ObjectName).AddComponent<InputWebGLManage>();
            return s_instance!;
        }
    }

    /// <summary>The registered text inputs by id.</summary>
    public Dictionary<int, Component> ObjectID_InputField { get; } = new();

    public void InputShow(string inputID, string text, string fontsize, string indexStr, string inputRectStr, bool isMultiLine) =>
        ChineseInputWebGL.InputShow(SceneObject.Name, inputID, text, fontsize, indexStr, inputRectStr, isMultiLine);

    public void InputHide() => ChineseInputWebGL.InputHide();

    /// <summary>Registers the input under the id; an id already taken keeps its first input.</summary>
    public void Register(int id, Component input) => ObjectID_InputField.TryAdd(id, input);

    /// <summary>The input registered under the id, or null.</summary>
    public Component? GetInputField(int id) => ObjectID_InputField.GetValueOrDefault(id);

    static InputWebGLManage? FindInScene()
    {
        foreach (var scene in new[] { SceneManager.ActiveScene, SceneManager.SurvivorScene })
            foreach (var root in scene.RootObjects)
                if (root.GetComponentInChildren<InputWebGLManage>() is { } found && !found.IsDestroyed) return found;
        return null;
    }
}
