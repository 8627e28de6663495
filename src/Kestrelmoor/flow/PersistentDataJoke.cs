using Kestrelmoor.Engine;

namespace Kestrelmoor.Flow;

/// <summary>Keeps the first copy of its object for the whole run; later copies remove themselves on load.</summary>
public sealed class PersistentDataJoke : Behaviour
{
    public static bool created;
    public static string lastLevel = "";

    internal static void ResetStatics()
    {
        created = false;
        lastLevel = "";
    }

    protected override void Awake()
    {
        if (created)
        {
            gameObject.SetActive(false);
            Destroy(gameObject);
        }
        else
        {
            DontDestroyOnLoad(gameObject);
            created = true;
        }
        lastLevel = SceneManager.ActiveScene?.name ?? "";
    }
}
