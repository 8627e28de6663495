/*
 * Prepares a crash copy in Start and aligns its pose later, on request. Start finds the bike, its
 * riding figure and the tagged pose skeleton, places the root, then runs PopulateArrays before
 * AddJointFollowScript, which pairs the two lists filled there by name. The followers it adds call
 * CopyInitialPositions back from their first LateUpdate, so it runs once per follower.
 */
using Kestrelmoor.Engine;

namespace TorvikScripts;

/// <summary>
/// On the ragdoll copy's root: puts the ragdoll where the rider was, throws every body part with the
/// bike's velocity and gives every joint a follower of the animated skeleton's bone of the same name.
/// </summary>
public sealed class MotoRagdollJointImitation : Behaviour
{
    public string limbTag = "TrackedLimb";
    public GameObject? CharacterCopyPosition;
    public GameObject? CharacterCopyAnimations;
    public MotoController? motoController;
    public Transform? animRoot;
    public int bodyPartMass = 1;
    public float jointAngularDamping = 100f;
    public float Stiffness = 1000f;
    public float launchVelocityMultiplier = 1f;
    public List<Transform> allAnimTrans = new();
    public List<ConfigurableJoint> confJoints = new();

    public const string AnimationToFollowTag = "AnimationToFollow";

    protected override void Start()
    {
        motoController = SceneFind.The<MotoController>();
        CharacterCopyPosition = motoController!.GetComponentInChildren<MotoAnimController>(true)!.gameObject;
        CharacterCopyAnimations = GameObject.FindWithTag(AnimationToFollowTag);

        var figure = CharacterCopyPosition.transform;
        // Height comes from the bike body, not the figure, because the template already lifts the
        // hips by the rider's height above that body.
        var bodyY = motoController.rb!.transform.position.Y;
        transform.position = new System.Numerics.Vector3(figure.position.X, bodyY, figure.position.Z);
        transform.rotation = figure.rotation;

        PopulateArrays();
        AddJointFollowScript();
    }

    public void PopulateArrays()
    {
        animRoot = CharacterCopyAnimations!.transform.Find(RiderSkeleton.Hips)
            ?? throw new InvalidOperationException($"{CharacterCopyAnimations.name} has no {RiderSkeleton.Hips}.");
        // Both lists are cleared before filling, so a repeated call does not double them.
        allAnimTrans.Clear();
        CollectTagged(animRoot);

        confJoints.Clear();
        var launch = motoController!.rb!.velocity * launchVelocityMultiplier;
        foreach (var joint in GetComponentsInChildren<ConfigurableJoint>(true))
        {
            confJoints.Add(joint);
            joint.projectionMode = JointProjectionMode.PositionAndRotation;
            joint.projectionDistance = 5f;
            joint.projectionAngle = 5f;
            joint.enablePreprocessing = false;
            // Only jointed parts pass here: bodyPartMass replaces their template masses, while the
            // hips, which have no joint, keep theirs and get their launch velocity from
            // RagdollClearOfBike.
            var body = joint.GetComponent<Rigidbody>()!;
            body.solverIterations = 4;
            body.mass = bodyPartMass;
            body.velocity = launch;
            body.maxAngularVelocity = float.PositiveInfinity;
        }
    }

    void CollectTagged(Transform node)
    {
        // An untagged node is left out, but its children are still searched.
        if (node.tag == limbTag) allAnimTrans.Add(node);
        foreach (var child in node.Children) CollectTagged(child);
    }

    public void AddJointFollowScript()
    {
        foreach (var joint in confJoints)
        {
            var follower = joint.gameObject.AddComponent<MotoRagdollJointConfig>();
            foreach (var bone in allAnimTrans)
            {
                // Names must match exactly, and each joint needs a tagged bone because the
                // follower's Start reads target.
                if (bone.name != joint.name) continue;
                follower.torqueForce = Stiffness;
                follower.angularDamping = jointAngularDamping;
                follower.target = bone;
            }
        }
    }

    /// <summary>Starts the ragdoll in the rider's pose and the imitated skeleton in the ragdoll's.</summary>
    public void CopyInitialPositions()
    {
        var rider = CharacterCopyPosition!.transform;
        var anim = CharacterCopyAnimations!.transform;
        foreach (var node in Subtree(transform))
        {
            // The hips carry no joint, so they are let through by name; without that the body
            // would keep the template's hip angle. Rotations alone are copied, not positions.
            if (node.GetComponent<ConfigurableJoint>() is null && node.name != RiderSkeleton.Hips) continue;
            foreach (var source in Subtree(rider))
                if (source.name == node.name) node.localRotation = source.localRotation;
        }
        // Has to come second, since it hands on the rotations that the first pass has just
        // written.
        foreach (var node in Subtree(transform))
        {
            if (node.GetComponent<ConfigurableJoint>() is null) continue;
            foreach (var follower in Subtree(anim))
                if (follower.name == node.name) follower.localRotation = node.localRotation;
        }
    }

    /// <summary>
    /// Yields the root before its descendants, so the root itself can also match by name.
    /// </summary>
    static IEnumerable<Transform> Subtree(Transform root)
    {
        yield return root;
        foreach (var c in root.Children)
            foreach (var n in Subtree(c))
                yield return n;
    }
}
