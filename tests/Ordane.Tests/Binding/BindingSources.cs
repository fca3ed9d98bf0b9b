/*
 * Supplies one C# source text that the binding tests hand to HotWorld, which compiles it and loads
 * it into an interpreter domain. Its Awake methods and the Sword constructor append to the static
 * list Trace.Lines, and the tests read that list back to check what ran and in which order. Scenes
 * and tests look up the class, member and namespace names as strings, so a rename here must be
 * matched there.
 */
namespace Ordane.Tests.Binding;

/// <summary>The hot code the binding tests bind: behaviours with members of every kind a scene sets.</summary>
internal static class BindingSources
{
    /// <summary>
    /// Starting values let a test tell a skipped write from a made one: level begins at -1 and
    /// keeps it when its text cannot be converted, and flying begins true so that a bound false
    /// shows. constructed and made reveal whether a constructor ran. Bare stands outside any
    /// namespace, and Foo, FooChild and FooGrandChild form a chain two steps deep for the
    /// base-class lookup.
    /// </summary>
    public const string Classes = """
        using System.Collections.Generic;
        using Ordane.Engine;

        namespace HotUpdateScripts
        {
            public static class Trace
            {
                public static List<string> Lines = new List<string>();
            }

            public class Hero : MonoBehaviour
            {
                public int hp;
                public float Speed { get; set; }
                public double ratio;
                public int level = -1;
                public string title;
                public bool alive;
                public bool flying = true;
                public GameObject self;
                public GameObject button;
                public GameObject lost;
                public Weapon weapon;
                public Transform body;
                public TextAsset icon;
                public int constructed;

                public Hero() { constructed++; }

                void Awake()
                {
                    Trace.Lines.Add("Hero.Awake hp=" + hp + " weapon=" + (weapon == null ? "none" : weapon.damage.ToString()) + " ctor=" + constructed);
                }
            }

            public class Weapon : MonoBehaviour
            {
                public int damage;
                void Awake() { Trace.Lines.Add("Weapon.Awake " + damage); }
            }

            public class Unbound : MonoBehaviour
            {
                public int count;
                void Awake() { Trace.Lines.Add("Unbound.Awake"); }
            }

            public class Plain
            {
                public int n;
                public int made;
                public Plain() { made = 1; }
            }

            public class Sword : Weapon
            {
                public int edge;
                public Sword() { Trace.Lines.Add("Sword.ctor"); }
            }

            public class GreatSword : Sword { }
        }

        public class Bare : MonoBehaviour
        {
            public int v;
            void Awake() { HotUpdateScripts.Trace.Lines.Add("Bare.Awake " + v); }
        }

        namespace Game.Sub
        {
            public class Idle : MonoBehaviour
            {
                void Awake() { HotUpdateScripts.Trace.Lines.Add("Idle.Awake"); }
            }

            public class Foo : MonoBehaviour { }

            public class FooChild : Foo { }

            public class FooGrandChild : FooChild { }
        }
        """;
}
