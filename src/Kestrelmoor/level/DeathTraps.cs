using Kestrelmoor.Engine;

namespace Kestrelmoor.Level;

// The death traps only animate their objects with the object's clip player; touching a trap is the bike's business.

/// <summary>Swinging arm or trunk.</summary>
public sealed class DT_01 : Behaviour
{
    protected override void Start()
    {
        var player = GetComponent<Animation>();
        if (player is null) return;
        player.wrapMode = WrapMode.Loop;
        if (gameObject.name == "arm") player.Play("arm");
        if (gameObject.name == "trunk") player.Play("trunk");
    }
}

/// <summary>Rising stakes, in two phases.</summary>
public sealed class DT_02 : Behaviour
{
    protected override void Start()
    {
        var player = GetComponent<Animation>();
        if (player is null) return;
        player.wrapMode = WrapMode.Loop;
        if (gameObject.name == "stake1a") player.Play("stake1a");
        if (gameObject.name == "stake1b") player.Play("stake1b");
    }
}

/// <summary>A trap whose clip starts by itself; the code only makes it repeat.</summary>
public sealed class DT_03 : Behaviour
{
    protected override void Start()
    {
        if (GetComponent<Animation>() is { } player) player.wrapMode = WrapMode.Loop;
    }
}

/// <summary>A trap whose clip starts by itself; the code only makes it repeat.</summary>
public sealed class DT_04 : Behaviour
{
    protected override void Start()
    {
        if (GetComponent<Animation>() is { } player) player.wrapMode = WrapMode.Loop;
    }
}

/// <summary>Spinning blade.</summary>
public sealed class DT_05 : Behaviour
{
    protected override void Start()
    {
        var player = GetComponent<Animation>();
        if (player is null) return;
        player.wrapMode = WrapMode.Loop;
        player.Play("blade2");
    }
}

/// <summary>Spike pad: anything entering its volume makes the spikes shoot up.</summary>
public sealed class DT_06 : Behaviour
{
    public GameObject? thespikes;

    protected override void Start() => thespikes = GameObject.FindWithTag("spikes");

    protected override void OnTriggerEnter(Collider other) => Spring();

    /// <summary>Plays the spikes' clip (each entry asks again).</summary>
    public void Spring()
    {
        if (thespikes is null) return;
        thespikes.GetComponent<Animation>()?.Play("spikes");
    }
}
