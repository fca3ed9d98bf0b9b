/*
 * Supplies one C# program as text, to be turned into an assembly at run time, for instance by
 * HotCompiler.Compile. Because it is a string, a mistake in it does not break the build of the
 * tests and shows only when the text is compiled. Its types make their work visible in different
 * ways: Hero writes log lines, Program logs and counts its runs, Thrower ends in an exception, and
 * Vectors, Ui and Protected return values or keep a static counter. It names no type of the test
 * module, so it compiles without a reference to that module.
 */
namespace Ordane.Tests.Boot;

/// <summary>The hot-update assembly of the boot tests: an entry method and what the host meets of hot code.</summary>
internal static class HotSources
{
    /// <summary>
    /// Results can be worked out from the text. Deep runs with 3, 2, 1 and 0, so GameError is
    /// thrown under four nested calls. In Compute, a + b is (2, 3, 4) and the cross product is (-1,
    /// 2, -1), which makes c (4.5, 5, 8.5) and the dot product 6. Count goes from 40 to 41 and
    /// returns 42. Clicks rises before the listener throws, so a failing click is still counted.
    /// Update logs on its first call only, and Walk logs on both sides of a yield, so the two frame
    /// numbers can be compared.
    /// </summary>
    public const string Game = """
        using System;
        using System.Collections;
        using System.Threading.Tasks;
        using Ordane.Core;
        using Ordane.Engine;

        namespace HotUpdateScripts
        {
            public static class Program
            {
                public static int Runs;

                public static void RunGame()
                {
                    Runs++;
                    Debug.Log("RunGame ran " + Runs);
                }
            }

            public class Hero : MonoBehaviour
            {
                private int _updates;

                private void Awake() => Debug.Log("hot Awake " + gameObject.name);

                private void OnEnable() => Debug.Log("hot OnEnable");

                private void Start()
                {
                    Debug.Log("hot Start");
                    StartCoroutine(Walk());
                    Think();
                }

                private void Update()
                {
                    if (_updates++ == 0)
                    {
                        Debug.Log("hot Update");
                    }
                }

                private void OnDestroy() => Debug.Log("hot OnDestroy");

                private void OnCollisionEnter(Collision collision) => Debug.Log("hot collision " + collision.relativeVelocity.x);

                private IEnumerator Walk()
                {
                    Debug.Log("walk 1 at frame " + Time.frameCount);
                    yield return null;
                    Debug.Log("walk 2 at frame " + Time.frameCount);
                }

                private async void Think()
                {
                    await Time.Delay(50);
                    Debug.Log("async resumed on main " + EnginePlayer.current.IsMainThread);
                }

                public void OnJava(string eventName, string args) => Debug.Log("java " + gameObject.name + " " + eventName + " " + args);

                public static void OnJavaStatic(string eventName, string args) => Debug.Log("java static " + eventName + " " + args);
            }

            public class GameError : Exception
            {
                public GameError(string message) : base(message) { }
            }

            public static class Thrower
            {
                public static void Fail() => Deep(3);

                private static void Deep(int n)
                {
                    if (n == 0)
                    {
                        throw new GameError("boom");
                    }
                    Deep(n - 1);
                }
            }

            public static class Vectors
            {
                public static string Compute()
                {
                    var a = new Vector3(1, 2, 3);
                    Vector3 b = Vector3.one;
                    Vector3 c = (a + b) * 2f - Vector3.Cross(a, b) / 2f;
                    Vector2 flat = c;
                    Quaternion turn = Quaternion.Euler(0, 90, 0);
                    Vector3 turned = turn * Vector3.right;
                    return c.x + "," + c.y + "," + c.z + ";" + Vector3.Dot(a, b) + ";" + flat.magnitude + ";" + Math.Round(turned.z, 3) + ";" + (a == new Vector3(1, 2, 3));
                }
            }

            public static class Ui
            {
                public static int Clicks;

                public static void Wire(Button button) => button.onClick.AddListener(() =>
                {
                    Clicks++;
                    throw new InvalidOperationException("listener failed");
                });

                public static Predicate<string> LongWord() => s => s.Length > 3;
            }

            public static class Protected
            {
                public static int Count()
                {
                    OrdInt total = 40;
                    total++;
                    int plain = total;
                    return plain + 1;
                }
            }
        }
        """;
}
