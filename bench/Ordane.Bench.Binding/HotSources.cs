namespace Ordane.Bench.Binding;

/// <summary>The hot code of both measurements.</summary>
internal static class HotSources
{
    /// <summary>Two bound classes with five scene-set members between them, and the hand-made setup of the same.</summary>
    public const string Bound = """
        using Ordane.Engine;

        namespace HotUpdateScripts
        {
            public class Stats : MonoBehaviour
            {
                public int hp;
                public float speed;
                public string title;
                public int awakened;
                void Awake() { awakened++; }
            }

            public class Flags : MonoBehaviour
            {
                public bool visible;
                public GameObject self;
                public int awakened;
                void Awake() { awakened++; }
            }
        }
        """;

    /// <summary>A behaviour that moves its object every frame; compiled once for the interpreter and once as host code.</summary>
    public const string Mover = """
        using Ordane.Engine;

        namespace HotUpdateScripts
        {
            public class Mover : MonoBehaviour
            {
                private Vector3 _velocity = new Vector3(1f, 2f, 3f);

                void Update()
                {
                    Vector3 p = transform.position;
                    p = p + _velocity * Time.deltaTime;
                    if (p.x > 1000f)
                    {
                        p = Vector3.zero;
                    }
                    transform.position = p;
                }
            }

            public static class Spawner
            {
                public static void Spawn(int count)
                {
                    for (int i = 0; i < count; i++)
                    {
                        new GameObject("Mover" + i).AddComponent<Mover>();
                    }
                }
            }
        }
        """;
}