/*
 * Passes engine callbacks on to the hot object that an adaptor component carries. A table lists
 * the callbacks by name and parameter count, a parallel set of integer constants gives each
 * entry's position, and the public methods are the entry points the engine calls. Control runs
 * from such a method to the shared Forward routine, which receives the constant and the callback's
 * arguments unchanged. Table order, constants and method arguments therefore form one contract and
 * must be edited together. ClassBind attaches the adaptor, sets its Instance and Domain, and
 * enables it only in the later activate phase.
 */
using Ordane.Engine;

namespace Ordane.Core;

public sealed partial class BehaviourAdapter
{
    public sealed partial class Adaptor
    {
        // The engine callbacks forwarded by name, in declared order, with their parameter counts.
        // "Awake" and "ToString" keep their own lookups (the awake routine and the text form).
        internal static readonly (string Name, int Parameters)[] Forwarded =
        [
            ("Awake", 0),
            ("Start", 0),
            ("Update", 0),
            ("FixedUpdate", 0),
            ("LateUpdate", 0),
            ("OnEnable", 0),
            ("OnDisable", 0),
            ("OnDestroy", 0),
            ("OnTriggerEnter", 1),
            ("OnTriggerStay", 1),
            ("OnTriggerExit", 1),
            ("OnCollisionEnter", 1),
            ("OnCollisionStay", 1),
            ("OnCollisionExit", 1),
            ("OnValidate", 0),
            ("OnAnimatorMove", 0),
            ("OnApplicationFocus", 1),
            ("OnApplicationPause", 1),
            ("OnApplicationQuit", 0),
            ("OnBecameInvisible", 0),
            ("OnBecameVisible", 0),
            ("OnDrawGizmos", 0),
            ("OnJointBreak", 1),
            ("OnMouseDown", 0),
            ("OnMouseDrag", 0),
            ("OnMouseEnter", 0),
            ("OnMouseExit", 0),
            ("OnMouseOver", 0),
            ("OnMouseUp", 0),
            ("OnParticleCollision", 1),
            ("OnParticleTrigger", 0),
            ("OnPostRender", 0),
            ("OnPreCull", 0),
            ("OnPreRender", 0),
            ("OnRenderImage", 2),
            ("OnRenderObject", 0),
            ("OnServerInitialized", 0),
            ("OnAnimatorIK", 1),
            ("OnAudioFilterRead", 2),
            ("OnCanvasGroupChanged", 0),
            ("OnCanvasHierarchyChanged", 0),
            ("OnCollisionEnter2D", 1),
            ("OnCollisionExit2D", 1),
            ("OnCollisionStay2D", 1),
            ("OnConnectedToServer", 0),
            ("OnControllerColliderHit", 1),
            ("OnDrawGizmosSelected", 0),
            ("OnGUI", 0),
            ("OnJointBreak2D", 1),
            ("OnParticleSystemStopped", 0),
            ("OnTransformChildrenChanged", 0),
            ("OnTransformParentChanged", 0),
            ("OnTriggerEnter2D", 1),
            ("OnTriggerExit2D", 1),
            ("OnTriggerStay2D", 1),
            ("OnWillRenderObject", 0),
            ("OnBeforeTransformParentChanged", 0),
            ("OnDidApplyAnimationProperties", 0),
            ("OnMouseUpAsButton", 0),
            ("OnParticleUpdateJobScheduled", 0),
            ("OnRectTransformDimensionsChange", 0),
            ("ToString", 0),
        ];

        /// <summary>
        /// These constants are zero-based positions in Forwarded, kept in step by hand: "Awake" is
        /// entry 0, "OnDisable" entry 6, "OnDestroy" entry 7. Nothing at compile time ties the two
        /// lists together. Inserting a row between "OnDisable" and "OnDestroy" would move
        /// "OnDestroy" to 8 while MOnDestroy still said 7 and so named the new row, and later
        /// constants would be off by one as well. Add new callbacks at the end, or renumber
        /// everything after the insertion.
        /// </summary>
        private const int MAwake = 0;
        private const int MStart = 1;
        private const int MUpdate = 2;
        private const int MFixedUpdate = 3;
        private const int MLateUpdate = 4;
        private const int MOnEnable = 5;
        private const int MOnDisable = 6;
        private const int MOnDestroy = 7;
        /// <summary>
        /// The 3D trigger and collision groups run Enter, Stay, Exit (8, 9, 10 and 11, 12, 13),
        /// unlike the 2D groups further down.
        /// </summary>
        private const int MOnTriggerEnter = 8;
        private const int MOnTriggerStay = 9;
        private const int MOnTriggerExit = 10;
        private const int MOnCollisionEnter = 11;
        private const int MOnCollisionStay = 12;
        private const int MOnCollisionExit = 13;
        private const int MOnValidate = 14;
        private const int MOnAnimatorMove = 15;
        private const int MOnApplicationFocus = 16;
        private const int MOnApplicationPause = 17;
        private const int MOnApplicationQuit = 18;
        private const int MOnBecameInvisible = 19;
        private const int MOnBecameVisible = 20;
        private const int MOnDrawGizmos = 21;
        private const int MOnJointBreak = 22;
        private const int MOnMouseDown = 23;
        private const int MOnMouseDrag = 24;
        private const int MOnMouseEnter = 25;
        private const int MOnMouseExit = 26;
        private const int MOnMouseOver = 27;
        private const int MOnMouseUp = 28;
        private const int MOnParticleCollision = 29;
        private const int MOnParticleTrigger = 30;
        private const int MOnPostRender = 31;
        private const int MOnPreCull = 32;
        private const int MOnPreRender = 33;
        private const int MOnRenderImage = 34;
        private const int MOnRenderObject = 35;
        private const int MOnServerInitialized = 36;
        private const int MOnAnimatorIK = 37;
        private const int MOnAudioFilterRead = 38;
        private const int MOnCanvasGroupChanged = 39;
        private const int MOnCanvasHierarchyChanged = 40;
        /// <summary>
        /// The 2D groups run Enter, Exit, Stay, so Exit is 42 and Stay is 43 here, and 53 and 54
        /// for the triggers. Copying the 3D order would swap the two callbacks without any compile
        /// error, since both take the same argument type.
        /// </summary>
        private const int MOnCollisionEnter2D = 41;
        private const int MOnCollisionExit2D = 42;
        private const int MOnCollisionStay2D = 43;
        private const int MOnConnectedToServer = 44;
        private const int MOnControllerColliderHit = 45;
        private const int MOnDrawGizmosSelected = 46;
        private const int MOnGUI = 47;
        private const int MOnJointBreak2D = 48;
        private const int MOnParticleSystemStopped = 49;
        private const int MOnTransformChildrenChanged = 50;
        private const int MOnTransformParentChanged = 51;
        private const int MOnTriggerEnter2D = 52;
        private const int MOnTriggerExit2D = 53;
        private const int MOnTriggerStay2D = 54;
        private const int MOnWillRenderObject = 55;
        private const int MOnBeforeTransformParentChanged = 56;
        private const int MOnDidApplyAnimationProperties = 57;
        private const int MOnMouseUpAsButton = 58;
        private const int MOnParticleUpdateJobScheduled = 59;
        private const int MOnRectTransformDimensionsChange = 60;
        /// <summary>
        /// Last position: the table has 62 entries, so this equals its length minus one. A callback
        /// appended after it would take 62.
        /// </summary>
        private const int MToString = 61;

        /// <summary>
        /// The per-frame callbacks depend on the component being enabled. ClassBind leaves a new
        /// adaptor disabled until its activate phase, so the hot object has its field values before
        /// updates begin; with activeAfter false, binding never enables it.
        /// </summary>
        public void Update() => Forward(MUpdate);

        public void FixedUpdate() => Forward(MFixedUpdate);

        public void LateUpdate() => Forward(MLateUpdate);

        /// <summary>
        /// Disabling a component can raise this callback, which is why ClassBind.AddClass clears
        /// isBehaviour before it disables a fresh adaptor: at that moment Instance has not been
        /// assigned yet. The flag gets its real value only after the wiring is done.
        /// </summary>
        public void OnDisable() => Forward(MOnDisable);

        /// <summary>
        /// Trigger callbacks hand over the other Collider, while the collision callbacks below hand
        /// over a Collision. One argument is passed, matching the count of 1 in the table row.
        /// </summary>
        public void OnTriggerEnter(Collider other) => Forward(MOnTriggerEnter, other);

        public void OnTriggerStay(Collider other) => Forward(MOnTriggerStay, other);

        public void OnTriggerExit(Collider other) => Forward(MOnTriggerExit, other);

        public void OnCollisionEnter(Collision collision) => Forward(MOnCollisionEnter, collision);

        public void OnCollisionStay(Collision collision) => Forward(MOnCollisionStay, collision);

        public void OnCollisionExit(Collision collision) => Forward(MOnCollisionExit, collision);

        public void OnValidate() => Forward(MOnValidate);

        /// <summary>
        /// The new state travels as the argument, so gaining and losing focus both arrive through
        /// this one entry; the pause callback below works the same way.
        /// </summary>
        public void OnApplicationFocus(bool hasFocus) => Forward(MOnApplicationFocus, hasFocus);

        public void OnApplicationPause(bool pauseStatus) => Forward(MOnApplicationPause, pauseStatus);

        public void OnApplicationQuit() => Forward(MOnApplicationQuit);

        public void OnBecameInvisible() => Forward(MOnBecameInvisible);

        public void OnBecameVisible() => Forward(MOnBecameVisible);

        public void OnDrawGizmos() => Forward(MOnDrawGizmos);

        /// <summary>
        /// The 3D joint callback carries the breaking force as a number, whereas OnJointBreak2D
        /// carries the broken joint component.
        /// </summary>
        public void OnJointBreak(float breakForce) => Forward(MOnJointBreak, breakForce);

        public void OnMouseDown() => Forward(MOnMouseDown);

        public void OnMouseDrag() => Forward(MOnMouseDrag);

        public void OnMouseEnter() => Forward(MOnMouseEnter);

        public void OnMouseExit() => Forward(MOnMouseExit);

        public void OnMouseOver() => Forward(MOnMouseOver);

        public void OnMouseUp() => Forward(MOnMouseUp);

        public void OnParticleCollision(GameObject other) => Forward(MOnParticleCollision, other);

        public void OnParticleTrigger() => Forward(MOnParticleTrigger);

        public void OnPostRender() => Forward(MOnPostRender);

        public void OnPreCull() => Forward(MOnPreCull);

        public void OnPreRender() => Forward(MOnPreRender);

        /// <summary>
        /// One of two callbacks with two arguments, as its table row says. Keep source before
        /// destination: both are RenderTexture, so a swap would still compile.
        /// </summary>
        public void OnRenderImage(RenderTexture source, RenderTexture destination) => Forward(MOnRenderImage, source, destination);

        public void OnRenderObject() => Forward(MOnRenderObject);

        public void OnServerInitialized() => Forward(MOnServerInitialized);

        public void OnAnimatorIK(int layerIndex) => Forward(MOnAnimatorIK, layerIndex);

        /// <summary>
        /// The caller's own array reference is given to Forward, not a copy made here, followed by
        /// the channel count; the order matches the parameter list.
        /// </summary>
        public void OnAudioFilterRead(float[] data, int channels) => Forward(MOnAudioFilterRead, data, channels);

        public void OnCanvasGroupChanged() => Forward(MOnCanvasGroupChanged);

        public void OnCanvasHierarchyChanged() => Forward(MOnCanvasHierarchyChanged);

        public void OnCollisionEnter2D(Collision2D collision) => Forward(MOnCollisionEnter2D, collision);

        public void OnCollisionExit2D(Collision2D collision) => Forward(MOnCollisionExit2D, collision);

        public void OnCollisionStay2D(Collision2D collision) => Forward(MOnCollisionStay2D, collision);

        public void OnConnectedToServer() => Forward(MOnConnectedToServer);

        public void OnControllerColliderHit(ControllerColliderHit hit) => Forward(MOnControllerColliderHit, hit);

        public void OnDrawGizmosSelected() => Forward(MOnDrawGizmosSelected);

        public void OnGUI() => Forward(MOnGUI);

        /// <summary>
        /// Declared with the general Component type, so a hot method that needs a particular joint
        /// type has to test or cast the argument.
        /// </summary>
        public void OnJointBreak2D(Component brokenJoint) => Forward(MOnJointBreak2D, brokenJoint);

        public void OnParticleSystemStopped() => Forward(MOnParticleSystemStopped);

        public void OnTransformChildrenChanged() => Forward(MOnTransformChildrenChanged);

        public void OnTransformParentChanged() => Forward(MOnTransformParentChanged);

        public void OnTriggerEnter2D(Collider2D collision) => Forward(MOnTriggerEnter2D, collision);

        public void OnTriggerExit2D(Collider2D collision) => Forward(MOnTriggerExit2D, collision);

        public void OnTriggerStay2D(Collider2D collision) => Forward(MOnTriggerStay2D, collision);

        public void OnWillRenderObject() => Forward(MOnWillRenderObject);

        public void OnBeforeTransformParentChanged() => Forward(MOnBeforeTransformParentChanged);

        public void OnDidApplyAnimationProperties() => Forward(MOnDidApplyAnimationProperties);

        public void OnMouseUpAsButton() => Forward(MOnMouseUpAsButton);

        public void OnParticleUpdateJobScheduled() => Forward(MOnParticleUpdateJobScheduled);

        /// <summary>
        /// Uses position 60, the last one before "ToString". A further forwarder needs three
        /// matching edits: a table row, a constant with that row's position, and a method passing
        /// as many arguments as the row counts.
        /// </summary>
        public void OnRectTransformDimensionsChange() => Forward(MOnRectTransformDimensionsChange);
    }
}
