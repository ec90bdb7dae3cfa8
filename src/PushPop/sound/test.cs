using Engine;

#pragma warning disable IDE1006, CS8981 // lower-case name on purpose: scene data refers to the component by it
/// <summary>Developer check: plays "aa" on the sound player of its own object when it starts, bypassing the manager.</summary>
public sealed class test : Behaviour
#pragma warning restore IDE1006, CS8981
{
    protected override void Start() => GetComponent<SoundPlayer>()?.Play("aa");
}
