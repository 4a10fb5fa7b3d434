using System.Numerics;

namespace FireDrill.Training.Interaction;

/// <summary>
/// An object that a tracked hand picks up by pinching it: the hand's thumb tip and index tip both
/// touch the object's collider and its pinch distance is below <see cref="GrabDistance"/>. A held
/// object is a child of the hand object and follows it until the pinch opens or a fingertip
/// leaves; with <see cref="pernamentGrab"/> the first pinching hand keeps it for good.
/// <see cref="MyGrabbableObject"/> and <see cref="MyGrabbableObject_2"/> differ only in the pose
/// and the body of a permanent attachment.
/// </summary>
/// <remarks>
/// The object needs a rigid body and a solid collider; the fingertips' trigger spheres touching
/// that collider are what the fingertip flags follow. A scene without the director or a hand
/// object (or a hand without its tracking component, or an object without a body) gets one error
/// at start and the object stays free: nothing runs per frame.
/// </remarks>
public abstract class PinchGrabbable : Behaviour
{
    public enum Hand
    {
        None = 0,
        Left = 1,
        Right = 2,
    }

    /// <summary>A hand pinches when its pinch distance is strictly less than this (scene units).</summary>
    public float GrabDistance = 0.05f;

    /// <summary>Permanent attachment to the first pinching hand instead of holding.</summary>
    public bool pernamentGrab;

    /// <summary>On permanent attachment, put the object at the configured pose in the hand.</summary>
    public bool CustomPositionAndRotation;

    /// <summary>Raised whenever a hand attaches the object.</summary>
    public SceneEvent OnPick = new();

    /// <summary>Raised whenever a hand lets the object go.</summary>
    public SceneEvent OnDrop = new();

    /// <summary>A hand holds the object (set by holding, cleared by letting go).</summary>
    public bool isSnapped;

    /// <summary>A snap zone has taken the object; letting go then leaves it where the zone put it.</summary>
    public bool snapZone;

    /// <summary>A snap zone has placed the object and no hand has carried it out since.</summary>
    public bool wasSnapped;

    /// <summary>Clear while the object is inside a snap zone that accepts it: a let-go object then freezes.</summary>
    public bool canSnapToSnapzone = true;

    /// <summary>The permanent attachment has happened; the grab decision no longer runs.</summary>
    public bool instantCheck;

    /// <summary>Right thumb tip, right index tip, left thumb tip, left index tip in contact with the object.</summary>
    public bool pravy_palec, pravy_prst, levy_palec, levy_prst;

    /// <summary>Per hand: set when that hand attaches the object, cleared when it stops pinching it.</summary>
    public bool isInGrabbingTriggerLeft, isInGrabbingTriggerRight;

    /// <summary>The hand that holds the object; <see cref="HandGrabbed"/> changes it with its transition.</summary>
    public Hand handGrabbed;

    /// <summary>The body's settings when the component started; put back on letting go.</summary>
    public bool rememberKinematic, rememberGravity;

    /// <summary>The linear and angular velocity the body gets while held.</summary>
    public readonly Vector3 stop = Vector3.Zero;

    private string? _pravyPalec, _pravyPrst, _levyPalec, _levyPrst;
    private bool _wired;

    public GameDirector? gameDirector { get; private set; }

    public SceneObject? rightHand { get; private set; }

    public SceneObject? leftHand { get; private set; }

    public MyRightHandTracking? rightHandTracking { get; private set; }

    public MyLeftHandTracking? leftHandTracking { get; private set; }

    /// <summary>The object's own rigid body.</summary>
    public RigidBody? kinem { get; private set; }

    public bool InZoneRight => pravy_palec && pravy_prst;

    public bool InZoneLeft => levy_palec && levy_prst;

    public bool IsFingersProximityRight => rightHandTracking is { } t && t.RightInterFingersDistance < GrabDistance;

    public bool IsFingersProximityLeft => leftHandTracking is { } t && t.LeftInterFingersDistance < GrabDistance;

    // The pinch distance is read only when both fingertips are on the object.
    public bool canAttachRight => InZoneRight && IsFingersProximityRight;

    public bool canAttachLeft => InZoneLeft && IsFingersProximityLeft;

    /// <summary>
    /// The hand that holds the object. Setting a new value attaches the object to that hand or lets
    /// it go (holding, or with <see cref="pernamentGrab"/> attaching for good once), then stores it.
    /// </summary>
    public Hand HandGrabbed
    {
        get => handGrabbed;
        set
        {
            if (value == handGrabbed)
            {
                return;
            }
            if (!pernamentGrab)
            {
                switch (value)
                {
                    case Hand.None:
                        GrabNone();
                        break;
                    case Hand.Right:
                        Grab("right");
                        break;
                    case Hand.Left:
                        Grab("left");
                        break;
                }
            }
            else if (!instantCheck && value is Hand.Right or Hand.Left)
            {
                instantGrab(value == Hand.Left ? "left" : "right");
            }
            handGrabbed = value;
        }
    }

    /// <summary>Holds the object in a hand: "left" selects the left hand, any other text the right.</summary>
    public void Grab(string hand)
    {
        var body = this.Require(kinem);
        Transform.SetParent(HandObject(hand).Transform, keepWorldPose: true);
        body.UseGravity = false;
        body.IsKinematic = false;
        isSnapped = true;
        snapZone = false;
        OnPick.Invoke();
        Stop(body);
    }

    /// <summary>
    /// Attaches the object for good to a hand ("left" or, for any other text, the right). It is
    /// not marked as held, so it gets neither the per-frame stop nor the tracking check.
    /// </summary>
    public void instantGrab(string hand)
    {
        var body = this.Require(kinem);
        var left = hand == "left";
        Transform.SetParent(HandObject(hand).Transform, keepWorldPose: true);
        if (CustomPositionAndRotation)
        {
            PlaceInHand(left);
        }
        body.UseGravity = false;
        body.IsKinematic = KinematicWhenAttached;
        snapZone = false;
        instantCheck = true;
        OnPick.Invoke();
        Stop(body);
    }

    /// <summary>Lets the object go, unless a snap zone has taken it.</summary>
    public void GrabNone()
    {
        if (snapZone)
        {
            return;
        }
        var body = this.Require(kinem);
        Transform.SetParent(null, keepWorldPose: true);
        body.UseGravity = rememberGravity;
        body.IsKinematic = rememberKinematic;
        OnDrop.Invoke();
        isSnapped = false;
        if (!canSnapToSnapzone)
        {
            body.IsKinematic = true;
        }
        // Read after OnDrop, whose listeners may have changed it: a body that falls is never frozen.
        if (body.UseGravity)
        {
            body.IsKinematic = false;
        }
    }

    /// <summary>The grab decision, left hand first: attach to a hand that begins to pinch, let go when the holder stops.</summary>
    public void setProperties()
    {
        Decide(Hand.Left, ref isInGrabbingTriggerLeft);
        Decide(Hand.Right, ref isInGrabbingTriggerRight);
    }

    /// <summary>Whether the body is kinematic after a permanent attachment.</summary>
    protected abstract bool KinematicWhenAttached { get; }

    /// <summary>Puts the object at the configured pose under the hand it has just been attached to.</summary>
    protected abstract void PlaceInHand(bool left);

    protected override void OnStart()
    {
        if (World.Find(GameDirector.ObjectName)?.GetComponent<GameDirector>() is not { } director)
        {
            Unwired($"there is no active object \"{GameDirector.ObjectName}\" with a {nameof(GameDirector)}");
            return;
        }
        gameDirector = director;
        rightHand = World.Find(director.DefaultRightHandGOName);
        leftHand = World.Find(director.DefaultLeftHandGOName);
        if (rightHand is null || leftHand is null)
        {
            var missing = rightHand is null ? director.DefaultRightHandGOName : director.DefaultLeftHandGOName;
            Unwired($"there is no active hand object \"{missing}\"");
            return;
        }
        rightHandTracking = rightHand.GetComponent<MyRightHandTracking>();
        leftHandTracking = leftHand.GetComponent<MyLeftHandTracking>();
        if (rightHandTracking is null || leftHandTracking is null)
        {
            Unwired(rightHandTracking is null
                ? $"\"{rightHand.Name}\" has no {nameof(MyRightHandTracking)}"
                : $"\"{leftHand.Name}\" has no {nameof(MyLeftHandTracking)}");
            return;
        }
        kinem = GetComponent<RigidBody>();
        if (kinem is null)
        {
            Unwired("the object has no rigid body");
            return;
        }
        _pravyPalec = director.PravyPalec;
        _pravyPrst = director.PravyPrst;
        _levyPalec = director.LevyPalec;
        _levyPrst = director.LevyPrst;
        rememberKinematic = kinem.IsKinematic;
        rememberGravity = kinem.UseGravity;
        _wired = true;
    }

    protected override void OnUpdate()
    {
        if (!_wired)
        {
            return;
        }
        if (isSnapped)
        {
            HoldStill();
        }
        if (!instantCheck)
        {
            setProperties();
        }
    }

    // Every physics step in which a fingertip touches the object, the step it arrives in included.
    protected override void OnTriggerEnter(Collider other) => Fingertip(other, touching: true);

    protected override void OnTriggerStay(Collider other) => Fingertip(other, touching: true);

    protected override void OnTriggerExit(Collider other) => Fingertip(other, touching: false);

    private void HoldStill()
    {
        var body = kinem!;
        Stop(body);
        // No hand above a held object means a snap zone took it or tracking was lost earlier:
        // there is nothing to check, and the grab decision still runs.
        if (GetComponentInParent<XRHand>() is { IsTracked: false })
        {
            Transform.SetParent(null, keepWorldPose: true);
            body.IsKinematic = true;
        }
    }

    /// <summary>The first fingertip name that matches, in the order right thumb, right index, left thumb, left index.</summary>
    private void Fingertip(Collider other, bool touching)
    {
        var name = other.SceneObject.Name;
        if (name == _pravyPalec)
        {
            pravy_palec = touching;
        }
        else if (name == _pravyPrst)
        {
            pravy_prst = touching;
        }
        else if (name == _levyPalec)
        {
            levy_palec = touching;
        }
        else if (name == _levyPrst)
        {
            levy_prst = touching;
        }
    }

    /// <summary>
    /// One hand's part of the grab decision. Whether it can attach is read again for the second
    /// step, after the first may have attached the object.
    /// </summary>
    private void Decide(Hand hand, ref bool latch)
    {
        if (CanAttach(hand) && !latch)
        {
            latch = true;
            HandGrabbed = hand;
        }
        if (!CanAttach(hand) && latch)
        {
            latch = false;
            if (HandGrabbed == hand)
            {
                HandGrabbed = Hand.None;
            }
        }
    }

    private bool CanAttach(Hand hand) => hand == Hand.Left ? canAttachLeft : canAttachRight;

    private void Stop(RigidBody body)
    {
        body.Velocity = stop;
        body.AngularVelocity = stop;
    }

    private SceneObject HandObject(string hand) => hand == "left" ? this.Require(leftHand) : this.Require(rightHand);

    private void Unwired(string reason) => Log.Error($"{this}: {reason}; the object stays free and no hand can take it");
}
