using System.Collections;

using Ordane.Engine;

namespace EngineDemo;

/// <summary>Greets once, then reports the orbit of its target every two seconds through a routine.</summary>
public sealed class Announcer : MonoBehaviour
{
    public string greeting = "";
    public Transform? watched;
    public float interval = 2f;

    private IEnumerator Start()
    {
        Debug.Log($"[{Time.frameCount,3}] {name}: {greeting}");
        while (true)
        {
            yield return new WaitForSeconds(interval);
            if (watched != null)
            {
                Vector3 p = watched.position;
                Debug.Log($"[{Time.frameCount,3}] {name}: {watched.name} is at ({p.x:F2}, {p.z:F2}), {Vector3.Distance(p, transform.position):F2} from the centre");
            }
        }
    }
}

/// <summary>Turns its object around the parent at a fixed speed (degrees per second of game time).</summary>
public sealed class Orbiter : MonoBehaviour
{
    public float degreesPerSecond = 90f;

    private void Update() => transform.parent?.Rotate(0f, degreesPerSecond * Time.deltaTime, 0f);
}

/// <summary>Spawns copies of a template child with InvokeRepeating, then stops at a limit.</summary>
public sealed class Spawner : MonoBehaviour
{
    public GameObject? template;
    public int limit = 3;
    public float every = 1f;
    private int _spawned;

    private void Awake()
    {
        if (template != null)
        {
            template.SetActive(false);
        }
    }

    private void Start() => InvokeRepeating(nameof(Spawn), every, every);

    private void Spawn()
    {
        if (template == null)
        {
            return;
        }

        GameObject copy = Instantiate(template, transform);
        copy.name = $"{template.name} #{++_spawned}";
        copy.SetActive(true);
        Debug.Log($"[{Time.frameCount,3}] {name}: spawned '{copy.name}'");
        if (_spawned >= limit)
        {
            CancelInvoke(nameof(Spawn));
            SendMessage("OnSpawningDone", _spawned, SendMessageOptions.DontRequireReceiver);
        }
    }
}

/// <summary>Hears the spawner's message and counts the spawned objects' pickups.</summary>
public sealed class Tally : MonoBehaviour
{
    private void OnSpawningDone(int count)
    {
        Pickup[] pickups = GetComponentsInChildren<Pickup>();
        int value = 0;
        foreach (Pickup p in pickups)
        {
            value += p.value;
        }

        Debug.Log($"[{Time.frameCount,3}] {name}: {count} spawned, {pickups.Length} active pickups worth {value}");
    }
}

public sealed class Pickup : MonoBehaviour
{
    public int value;

    private void OnDestroy() => Debug.Log($"{name} destroyed with the scene");
}