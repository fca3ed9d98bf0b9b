/*
 * Defines the data that describes collision shapes, bodies and contacts, in parallel 3D and 2D
 * sets. Colliders and rigidbodies are components holding plain settings, and a collider finds its
 * body through its game object. Collision, Collision2D and ControllerColliderHit are passed to
 * callbacks: they store the values they are built with and derive the game object, transform and
 * rigidbody from the collider on each read. No code here moves a body or detects a contact.
 */
namespace Ordane.Engine;

/// <summary>Base of 3D colliders: the shape other objects touch. The engine has no physics simulation yet.</summary>
public class Collider : Component
{
    public bool enabled { get; set; } = true;

    public bool isTrigger { get; set; }

    /// <summary>
    /// Looked up on the collider's own game object at each read and not cached, so it follows
    /// bodies added or removed later. Keep the result in a local when it is used repeatedly.
    /// </summary>
    public Rigidbody? attachedRigidbody => gameObject.GetComponent<Rigidbody>();
}

public sealed class BoxCollider : Collider
{
    public Vector3 center;
    /// <summary>
    /// A new box measures one unit along each axis.
    /// </summary>
    public Vector3 size = Vector3.one;
}

public sealed class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;
}

/// <summary>A collider moved by game code with collisions but no forces.</summary>
public sealed class CharacterController : Collider
{
    public float height = 2f;
    public float radius = 0.5f;

    /// <summary>
    /// Game code can read this but not set it; the setter is limited to the engine assembly, as is
    /// that of velocity.
    /// </summary>
    public bool isGrounded { get; internal set; }

    public Vector3 velocity { get; internal set; }
}

public sealed class Rigidbody : Component
{
    public float mass = 1f;
    public bool isKinematic;
    public bool useGravity = true;
    /// <summary>
    /// A public field, so game code can write it directly, unlike the velocity of
    /// CharacterController.
    /// </summary>
    public Vector3 velocity;
}

/// <summary>Base of 2D colliders.</summary>
public class Collider2D : Component
{
    public bool enabled { get; set; } = true;

    public bool isTrigger { get; set; }

    /// <summary>
    /// Asks for the 2D body type; a 3D Rigidbody is not found from here.
    /// </summary>
    public Rigidbody2D? attachedRigidbody => gameObject.GetComponent<Rigidbody2D>();
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 offset;
    public Vector2 size = Vector2.one;
}

public sealed class CircleCollider2D : Collider2D
{
    public Vector2 offset;
    public float radius = 0.5f;
}

public sealed class Rigidbody2D : Component
{
    public float mass = 1f;
    public bool isKinematic;
    /// <summary>
    /// A factor in place of the 3D on/off switch: 1 by default.
    /// </summary>
    public float gravityScale = 1f;
    public Vector2 velocity;
}

/// <summary>One point where two colliders touch.</summary>
public readonly struct ContactPoint(Vector3 point, Vector3 normal, Collider? thisCollider, Collider? otherCollider, float separation)
{
    /// <summary>
    /// Set once by the constructor. A default ContactPoint, as in a new array, has zero vectors and
    /// null colliders.
    /// </summary>
    public Vector3 point { get; } = point;

    public Vector3 normal { get; } = normal;

    public Collider? thisCollider { get; } = thisCollider;

    public Collider? otherCollider { get; } = otherCollider;

    public float separation { get; } = separation;
}

public readonly struct ContactPoint2D(Vector2 point, Vector2 normal, Collider2D? collider, Collider2D? otherCollider, float separation)
{
    public Vector2 point { get; } = point;

    public Vector2 normal { get; } = normal;

    public Collider2D? collider { get; } = collider;

    public Collider2D? otherCollider { get; } = otherCollider;

    public float separation { get; } = separation;
}

/// <summary>What a collision callback receives about the other side (3D).</summary>
public sealed class Collision(Collider collider, Vector3 relativeVelocity, Vector3 impulse, ContactPoint[]? contacts = null)
{
    /// <summary>
    /// Omitted contacts become an empty array, so the count and the copy below need no null check.
    /// The array passed in is kept, not copied, so its creator should not change it afterwards.
    /// </summary>
    private readonly ContactPoint[] _contacts = contacts ?? [];

    public Collider collider { get; } = collider;

    /// <summary>
    /// This and the next two members read through the collider, so they describe the other side as
    /// it is now, not as it was at the time of contact.
    /// </summary>
    public GameObject gameObject => collider.gameObject;

    public Transform transform => collider.transform;

    public Rigidbody? rigidbody => collider.attachedRigidbody;

    public Vector3 relativeVelocity { get; } = relativeVelocity;

    public Vector3 impulse { get; } = impulse;

    public int contactCount => _contacts.Length;

    /// <summary>
    /// Returns a copy so that callers cannot alter the stored contacts. Each read allocates an
    /// array; in a loop, use contactCount with GetContact.
    /// </summary>
    public ContactPoint[] contacts => (ContactPoint[])_contacts.Clone();

    /// <summary>
    /// The index must be from 0 to contactCount - 1; otherwise the array access throws.
    /// </summary>
    public ContactPoint GetContact(int index) => _contacts[index];
}

/// <summary>What a 2D collision callback receives about the other side.</summary>
public sealed class Collision2D(Collider2D collider, Collider2D otherCollider, Vector2 relativeVelocity, ContactPoint2D[]? contacts = null)
{
    private readonly ContactPoint2D[] _contacts = contacts ?? [];

    public Collider2D collider { get; } = collider;

    public Collider2D otherCollider { get; } = otherCollider;

    /// <summary>
    /// Taken from collider, not otherCollider, as are transform and rigidbody; swapping the two
    /// constructor arguments would change whom a callback sees.
    /// </summary>
    public GameObject gameObject => collider.gameObject;

    public Transform transform => collider.transform;

    public Rigidbody2D? rigidbody => collider.attachedRigidbody;

    public Vector2 relativeVelocity { get; } = relativeVelocity;

    public int contactCount => _contacts.Length;

    /// <summary>
    /// A fresh copy on each read, as in Collision, which keeps the stored array private to this
    /// object.
    /// </summary>
    public ContactPoint2D[] contacts => (ContactPoint2D[])_contacts.Clone();

    public ContactPoint2D GetContact(int index) => _contacts[index];
}

/// <summary>What OnControllerColliderHit receives when a character controller's move hits a collider.</summary>
public sealed class ControllerColliderHit(CharacterController controller, Collider collider, Vector3 point, Vector3 normal, Vector3 moveDirection, float moveLength)
{
    public CharacterController controller { get; } = controller;

    public Collider collider { get; } = collider;

    /// <summary>
    /// Describes the object that was hit; the moving side is reached through controller.
    /// </summary>
    public GameObject gameObject => collider.gameObject;

    public Transform transform => collider.transform;

    public Rigidbody? rigidbody => collider.attachedRigidbody;

    public Vector3 point { get; } = point;

    public Vector3 normal { get; } = normal;

    /// <summary>
    /// Stored as given, without normalising; the length of the move is carried separately in
    /// moveLength.
    /// </summary>
    public Vector3 moveDirection { get; } = moveDirection;

    public float moveLength { get; } = moveLength;
}
