/*
 * Checks the ways a lock opens, by carried keys at a use or by counted lever activations, and the
 * key slots and levers that work it from outside. LockScene wraps one lock with a label and an
 * inventory, either of which can be left out; SlotScene adds a slot wired to a lock and to an
 * object it switches on. Both scenes own their rig and dispose it. Many checks follow a call with
 * no step between, since a lock changes state inside the call; steps are for message times and
 * sound.
 */
using Vexmoor.Platform;

namespace Vexmoor.Game.Tests.World;

public class LockKeyLeverTests
{
    /// <summary>
    /// The phrase as shown in the rig's starting language; the language test relies on it to tell a
    /// translation from the English text.
    /// </summary>
    private const string Locked = "The door is locked.";

    private sealed class LockScene : IDisposable
    {
        public readonly GameRig Rig;
        public readonly Inventory Inventory;
        public readonly DoorLock Lock;
        public readonly TextLabel Label;

        /// <summary>
        /// Takes a ready lock, so that its keys and lever count are set before the scene starts.
        /// The label is created in any case and withLabel merely connects it. Without an inventory
        /// the Inventory field stays null, so such a test must not touch it.
        /// </summary>
        public LockScene(DoorLock doorLock, bool withLabel = true, bool withInventory = true)
        {
            TextLabel label = null!;
            Inventory inventory = null!;
            Rig = GameRig.Build(scene =>
            {
                if (withInventory) inventory = scene.CreateObject("Inventory").AddComponent<Inventory>();
                label = scene.Label("Lock label");
                if (withLabel) doorLock.messageDisplay = label;
                scene.CreateObject("Gate").AddComponent(doorLock);
            });
            Inventory = inventory;
            Lock = doorLock;
            Label = label;
        }

        /// <summary>
        /// Needs the label to be active too, since a hidden label could still hold the phrase.
        /// </summary>
        public bool Shows(string text) => Label.Object.ActiveSelf && Label.Text == text;

        public void Dispose() => Rig.Dispose();
    }

    /// <summary>
    /// The lever requirement keeps its default, so a lock made here can also be opened by two
    /// levers.
    /// </summary>
    private static DoorLock KeyLock(params ItemObject[] keys)
    {
        var doorLock = new DoorLock();
        foreach (var key in keys) doorLock.requiredKeyItems.Add(new RequiredKeyItem { item = key });
        return doorLock;
    }

    [Fact]
    public void Before_its_first_frame_a_lock_hides_its_label()
    {
        // Nothing is stepped here: the label is hidden and the AudioSource present as soon as the
        // scene is built.
        using var s = new LockScene(new DoorLock());
        Assert.False(s.Label.Object.ActiveSelf);
        Assert.NotNull(s.Lock.GetComponent<AudioSource>());
    }

    [Fact]
    public void A_lock_of_two_keys_with_one_carried_shows_the_phrase_and_with_both_opens_keeping_them()
    {
        ItemObject brass = WorldFixtures.Item("Brass"), iron = WorldFixtures.Item("Iron");
        using var s = new LockScene(KeyLock(brass, iron));
        s.Inventory.AddItem(iron, 1);
        // One key of the two is not enough, and the refusal leaves the carried one in place.
        s.Lock.Object.Use();
        Assert.True(s.Lock.isLocked);
        Assert.True(s.Shows(Locked));

        s.Inventory.AddItem(brass, 1);
        s.Lock.Object.Use();
        Assert.False(s.Lock.isLocked);
        Assert.False(s.Label.Object.ActiveSelf);
        // A lock checks for its keys without taking them, unlike a key slot, which spends what it
        // needs.
        Assert.True(s.Inventory.HasItem(brass) && s.Inventory.HasItem(iron));
    }

    [Theory]
    [InlineData(true, 0)]    // the key alone, at the next use
    [InlineData(false, 2)]   // two levers alone, without any use
    public void A_lock_of_one_key_and_two_levers_opens_either_way(bool carryKey, int levers)
    {
        var key = WorldFixtures.Item("Key");
        using var s = new LockScene(KeyLock(key));
        if (carryKey) s.Inventory.AddItem(key, 1);
        // The second activation opens the lock on the spot; no use is needed.
        for (int i = 0; i < levers; i++) s.Lock.AddLeverActivation();
        if (carryKey)
        {
            // Carrying the key does nothing by itself; the lock looks for it when it is used.
            Assert.True(s.Lock.isLocked);
            s.Lock.Object.Use();
        }
        Assert.False(s.Lock.isLocked);
    }

    [Fact]
    public void A_lock_of_levers_only_refuses_use_until_the_second_lever_opens_it()
    {
        using var s = new LockScene(new DoorLock());
        s.Lock.Object.Use();
        Assert.True(s.Shows(Locked));
        s.Lock.AddLeverActivation();
        // Outlasts the two-second message, so the phrase seen next comes from the second use and
        // is not left over from the first.
        s.Rig.StepSeconds(2.1f);
        s.Lock.Object.Use();
        Assert.True(s.Lock.isLocked);
        Assert.True(s.Shows(Locked));

        s.Lock.AddLeverActivation();
        Assert.False(s.Lock.isLocked);
        // Opening takes the phrase down at once, without waiting for its time to run out.
        Assert.False(s.Label.Object.ActiveSelf);
        Assert.Equal(2, s.Lock.CurrentLeverActivations);
        s.Lock.AddLeverActivation();   // not counted while open
        Assert.Equal(2, s.Lock.CurrentLeverActivations);
    }

    /// <summary>
    /// Zero activations would already satisfy a need of 0 or -1, yet a use must not open the lock
    /// on that ground. The first lever brings the count to 1 and opens it.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void With_no_lever_requirement_the_first_lever_opens_and_use_never_does(int required)
    {
        using var s = new LockScene(new DoorLock { requiredLeverActivations = required });
        s.Lock.Object.Use();
        Assert.True(s.Lock.isLocked);
        s.Lock.AddLeverActivation();
        Assert.False(s.Lock.isLocked);
    }

    [Fact]
    public void A_lock_locked_again_after_its_levers_were_counted_opens_at_the_next_use()
    {
        using var s = new LockScene(new DoorLock());
        s.Lock.AddLeverActivation();
        s.Lock.AddLeverActivation();
        // Set directly, so the two counted activations remain, and the next use finds the need of
        // two met.
        s.Lock.isLocked = true;
        s.Lock.Object.Use();
        Assert.False(s.Lock.isLocked);
        Assert.False(s.Shows(Locked));
    }

    [Fact]
    public void Using_a_lock_again_within_its_message_time_gives_the_phrase_the_full_time_again()
    {
        using var s = new LockScene(new DoorLock());
        double t0 = s.Rig.Now();
        s.Lock.Object.Use();
        s.Rig.StepTo(t0, 1.5);
        // The first message would end at 2 s. The second use at 1.5 s moves the end to 3.5 s,
        // hence still shown at 3.3 s and gone at 3.6 s.
        s.Lock.Object.Use();
        s.Rig.StepTo(t0, 3.3);
        Assert.True(s.Shows(Locked), "2 s after the second use the phrase is still there");
        s.Rig.StepTo(t0, 3.6);
        Assert.False(s.Label.Object.ActiveSelf);
        Assert.Equal("", s.Label.Text);
    }

    [Fact]
    public void Without_a_label_the_phrase_is_logged_and_without_an_inventory_the_lock_warns_first()
    {
        var key = WorldFixtures.Item("Key");
        using var s = new LockScene(KeyLock(key), withLabel: false, withInventory: false);
        // With no label to write on, the refusal goes to the log; without an inventory the key
        // cannot be found and the lock stays shut.
        s.Lock.Object.Use();
        Assert.Contains("No Inventory found in the scene!", s.Rig.Warnings);
        Assert.True(s.Rig.Logged(Locked));
        Assert.True(s.Lock.isLocked);
    }

    [Fact]
    public void The_phrase_is_in_the_current_language()
    {
        using var s = new LockScene(new DoorLock());
        s.Rig.Engine.Localizer.CurrentLanguageCode = "pt-BR";
        s.Lock.Object.Use();
        // The expected text is looked up by its key, so a change of wording in the language table
        // does not break the test. The next check rules out a fallback to English.
        Assert.True(s.Shows(s.Rig.Engine.Localizer.Translate("DoorLocked")!));
        Assert.NotEqual(Locked, s.Label.Text);
    }

    [Fact]
    public void Unlocking_plays_the_unlock_sound_and_forcing_an_open_lock_plays_it_again()
    {
        using var s = new LockScene(new DoorLock());
        s.Lock.doorUnlockSound = s.Rig.Sound("unlock");
        var recording = s.Rig.Host.RecordAudio();
        s.Lock.ForceUnlock();
        s.Rig.StepSeconds(0.3f);
        // Listens to the recorded output itself, so a clip that was chosen but not heard would
        // fail.
        Assert.True(recording.Peak(0, recording.Duration) > 0.01f);
        recording.Clear();
        s.Rig.StepSeconds(2f);
        // The lock is open already; forcing it again changes no state but does sound.
        s.Lock.ForceUnlock();
        s.Rig.StepSeconds(0.3f);
        Assert.False(s.Lock.isLocked);
        Assert.True(recording.Peak(0, recording.Duration) > 0.01f);
    }

    // ---- key slots ----

    private sealed class SlotScene : IDisposable
    {
        public readonly GameRig Rig;
        public readonly KeyDoorInteractor Slot;
        public readonly DoorLock Lock;
        public readonly Inventory Inventory;
        public readonly ItemObject Key = WorldFixtures.Item("Bone");
        public readonly SceneObject Exit;

        /// <summary>
        /// The slot starts out with its references set except the inventory, which is handed over
        /// once the scene is built.
        /// </summary>
        public SlotScene(int required)
        {
            KeyDoorInteractor slot = null!;
            DoorLock doorLock = null!;
            SceneObject exit = null!;
            var key = Key;
            Rig = WorldFixtures.Scene(out Inventory, scene =>
            {
                doorLock = scene.CreateObject("Last door").AddComponent<DoorLock>();
                exit = scene.CreateObject("Way out");
                // Inactive from the start, so that finding it active later proves the slot
                // switched it on.
                exit.SetActive(false);
                slot = scene.CreateObject("Key slot").AddComponent<KeyDoorInteractor>();
                slot.linkedDoor = doorLock;
                slot.requiredKeyItem = key;
                slot.requiredQuantity = required;
                slot.objectToActivate = exit;
                slot.messageDisplay = scene.Label("Slot label");
            });
            Slot = slot;
            Slot.playerInventory = Inventory;
            Lock = doorLock;
            Exit = exit;
        }

        /// <summary>
        /// Empty while the label is hidden, so one comparison covers both the text and whether it
        /// can be seen.
        /// </summary>
        public string Shown => Slot.messageDisplay!.Object.ActiveSelf ? Slot.messageDisplay.Text : "";

        public void Dispose() => Rig.Dispose();
    }

    /// <summary>
    /// The slot needs two keys. With 3 it opens and leaves 3 - 2 = 1, with 2 it leaves 0, and with
    /// 1 it refuses and takes nothing.
    /// </summary>
    [Theory]
    [InlineData(1, false, 1)]
    [InlineData(3, true, 1)]
    [InlineData(2, true, 0)]
    public void A_key_slot_needing_two_spends_them_only_when_enough_are_carried(int carried, bool opens, int left)
    {
        using var s = new SlotScene(required: 2);
        s.Inventory.AddItem(s.Key, carried);
        s.Slot.Object.Use();
        Assert.Equal(opens, !s.Lock.isLocked);
        Assert.Equal(opens, s.Exit.ActiveSelf);
        Assert.Equal(opens ? "Door Unlocked!" : Locked, s.Shown);
        // After a refusal the expected count is what was carried; the third value of the case
        // counts for successes alone.
        Assert.Equal(opens ? left : carried, InventoryFixtures.Count(s.Inventory, s.Key));
        Assert.Equal(opens, s.Rig.Logged("Activated the selected GameObject."));
    }

    [Fact]
    public void A_key_slot_used_again_after_success_says_the_door_is_open_and_spends_nothing()
    {
        using var s = new SlotScene(required: 1);
        // One key more than needed, so that a second spending would show: 2 - 1 = 1 must still be
        // 1 after the second use.
        s.Inventory.AddItem(s.Key, 2);
        s.Slot.Object.Use();
        s.Slot.Object.Use();
        Assert.Equal("The door is already unlocked.", s.Shown);
        Assert.Equal(1, InventoryFixtures.Count(s.Inventory, s.Key));
    }

    [Theory]
    [InlineData("lock", "No linked door assigned to KeyDoorInteractor!")]
    [InlineData("inventory", "Player Inventory not assigned!")]
    [InlineData("object", "No GameObject assigned to activate.")]
    public void A_key_slot_missing_a_reference_warns(string missing, string warning)
    {
        using var s = new SlotScene(required: 1);
        s.Inventory.AddItem(s.Key, 1);
        // One reference is cleared per case, after the scene is built, so the slot meets the gap
        // when it is used.
        if (missing == "lock") s.Slot.linkedDoor = null;
        if (missing == "inventory") s.Slot.playerInventory = null;
        if (missing == "object") s.Slot.objectToActivate = null;
        s.Slot.Object.Use();
        Assert.Contains(warning, s.Rig.Warnings);
        // A missing object to activate does not stop the door from opening; without the lock or
        // the inventory the lock stays shut.
        Assert.Equal(missing == "object", !s.Lock.isLocked);
    }

    // ---- levers ----

    [Fact]
    public void A_lever_counts_once_and_a_second_pull_does_nothing()
    {
        using var s = new LockScene(new DoorLock());
        var lever = s.Rig.Scene.CreateObject("Lever").AddComponent<LeverUnlocker>();
        lever.linkedDoor = s.Lock;
        lever.Object.Use();
        // If a second pull counted, it would bring the lock to its two activations and open it.
        lever.Object.Use();
        Assert.True(lever.isActivated);
        Assert.Equal(1, s.Lock.CurrentLeverActivations);
        Assert.True(s.Lock.isLocked);
    }

    [Fact]
    public void A_lever_without_a_lock_warns_once_and_is_spent()
    {
        using var s = new LockScene(new DoorLock());
        var lever = s.Rig.Scene.CreateObject("Rusty lever").AddComponent<LeverUnlocker>();
        // The pull is spent even though there was no lock to receive it, so linking one afterwards
        // and pulling again adds no activation and no second warning.
        lever.Object.Use();
        lever.linkedDoor = s.Lock;
        lever.Object.Use();
        Assert.Single(s.Rig.Warnings, w => w == "Linked door is not assigned for lever: Rusty lever");
        Assert.Equal(0, s.Lock.CurrentLeverActivations);
    }
}
