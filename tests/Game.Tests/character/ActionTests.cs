/*
 * Drives a character built in code through its action state machine and checks which action holds
 * after a number of frames. Build makes the ground, the player with its components and a child
 * object carrying the actions. A test then requests actions through inputAction or moves the
 * player, and calls Step. Requested and passive actions compete by condition, priority and
 * interrupt list; the choice stands in the shared blackboard as nextAction and needInterrupt,
 * where the machine takes it up. Requests stay in inputAction until a test clears them, so the
 * order of adding, stepping and clearing matters.
 */
using System.Numerics;
using Characters;
using Marshfowl.Platform;
using Marshfowl.Platform.Animation;
using Marshfowl.Platform.Physics;

namespace Marshfowl.Game.Tests.character;

public class ActionTests
{
    /// <summary>An action whose condition the test sets; it stands in for actions this game has no class for.</summary>
    sealed class GateAction : ActionState
    {
        /// <summary>
        /// While this is false the action cannot win, whatever its priority.
        /// </summary>
        public bool allowed;
        /// <summary>
        /// 16 is enough to beat Loco, whereas 0 merely ties with it.
        /// </summary>
        public int priority = 16;
        public bool passive;
        public Intention? intention;
        /// <summary>
        /// Counts entries, so a test can tell that a losing action was not entered even for one
        /// frame.
        /// </summary>
        public int entered;
        public override int Priority => priority;
        public override bool Condition() => allowed;
        public override void OnEnter() => entered++;

        /// <summary>
        /// Reads passive and intention, so both have to be set before the component wakes; Gate
        /// does that in the AddComponent initializer.
        /// </summary>
        protected internal override void Awake()
        {
            base.Awake();
            if (passive) intention?.AddPassive(this);
        }
    }

    /// <summary>
    /// The parts of one built character. The fields are null until Build fills them, and an extra
    /// callback sees them filled except for what follows its own call.
    /// </summary>
    sealed class Character
    {
        public World world = null!;
        public GameObject root = null!;
        public Blackboard bb = null!;
        public CStateMachine machine = null!;
        public CharacterInput input = null!;
        public Intention intention = null!;
        public Animator animator = null!;
        public GroundRayCast ground = null!;
        public InputVelocity velocity = null!;
        public LocoAction loco = null!;
        public JumpAction jump = null!;
        public DropAction drop = null!;
        public GameObject actions = null!;

        public void Step(int frames = 1)
        {
            // One frame is 0.02 s, so 5 frames are 0.1 s and 50 make a second.
            for (int i = 0; i < frames; i++) world.Step(0.02);
        }

        public void LeaveGround()
        {
            // The ground is 10 wide and centred on the origin, so it ends at x = 5 and nothing
            // lies under x = 50.
            root.transform.position = new Vector3(50f, 0f, 0f);
            Step(5);   // past the probe's grace steps
        }
    }

    /// <summary>
    /// Builds a character standing on the ground. The extra callback runs after the built-in
    /// actions exist but still within the construction scope, which makes it the place for settings
    /// and actions that must be there when the character wakes.
    /// </summary>
    static Character Build(Action<Character>? extra = null, bool firstPerson = false)
    {
        var c = new Character { world = new World() };
        var groundGo = new GameObject("Ground") { layer = LayerMask.NameToLayer("Ground") };
        // The box is 1 high, so with its centre at -0.5 its top lies at y = 0, where the player
        // stands.
        groundGo.transform.position = new Vector3(0f, -0.5f, 0f);
        groundGo.AddComponent<BoxCollider>(b => b.size = new Vector3(10f, 1f, 10f));
        // The components refer to each other, and some references, such as actionRoot, can be
        // filled in only after their owner was added. The wiring therefore belongs inside this
        // scope.
        using (c.world.Construct())
        {
            c.root = new GameObject("Player") { tag = "Player" };
            c.bb = c.root.AddComponent<Blackboard>();
            c.input = c.root.AddComponent<CharacterInput>();
            c.animator = c.root.AddComponent<Animator>();
            c.intention = c.root.AddComponent<Intention>(i => { i.blackboard = c.bb; i.characterInput = c.input; });
            c.machine = c.root.AddComponent<CStateMachine>(m => m.blackboard = c.bb);
            // The probe looks at the Ground layer alone, which is why the ground object was put on
            // it above.
            var box = c.root.AddComponent<RaycastBox>(b => { b.size = new Vector3(0.5f, 0.2f, 0.5f); b.layerMask = LayerMask.GetMask("Ground"); });
            c.ground = c.root.AddComponent<GroundRayCast>(g => g.box = box);
            c.velocity = c.root.AddComponent<InputVelocity>();
            c.actions = new GameObject("Actions");
            c.actions.transform.SetParent(c.root.transform, false);
            c.intention.actionRoot = c.actions.transform;
            // Either kind is registered under the name Loco and kept in the same field, so the
            // jump and drop wiring below works for both.
            c.loco = firstPerson
                ? c.actions.AddComponent<FirstLoco>(l => { l.actionStateName = ActionName.Loco; l.inputVelocity = c.velocity; l.ground = c.ground; })
                : c.actions.AddComponent<LocoAction>(l => { l.actionStateName = ActionName.Loco; l.inputVelocity = c.velocity; l.ground = c.ground; });
            c.jump = c.actions.AddComponent<JumpAction>(j => { j.actionStateName = ActionName.Jump; j.ground = c.ground; j.inputVelocity = c.velocity; j.loco = c.loco; });
            c.drop = c.actions.AddComponent<DropAction>(d => { d.actionStateName = ActionName.Drop; d.intention = c.intention; d.ground = c.ground; d.inputVelocity = c.velocity; d.loco = c.loco; });
            extra?.Invoke(c);
        }
        // One frame is run before the character is handed out, so a test does not begin on its
        // very first frame.
        c.Step();
        return c;
    }

    /// <summary>
    /// A passive gate competes without being asked for; any other needs its name in inputAction as
    /// well as allowed set.
    /// </summary>
    static GateAction Gate(Character c, ActionName name, bool passive = false) =>
        c.actions.AddComponent<GateAction>(g => { g.actionStateName = name; g.passive = passive; g.intention = c.intention; });

    [Fact]
    public void IdleOnTheGroundStaysInLoco()
    {
        var c = Build();
        c.Step(30);
        Assert.Equal(ActionName.Loco, c.machine.currentAction);
        Assert.Equal(ActionName.Loco, c.bb.nextAction);
        Assert.False(c.bb.needInterrupt);
        Assert.Equal(ActionName.Loco, c.machine.stateMachine.CurrentStateName);
        Assert.Same(c.loco, c.bb.actionDict[ActionName.Loco]);
    }

    [Fact]
    public void JumpBeatsLocoOnTheGroundAndHoldsUntilLandingAfterTheGuard()
    {
        var c = Build();
        int jumps = 0;
        c.jump.OnJump += () => jumps++;
        c.input.inputAction.Add(ActionName.Jump);
        c.Step();
        // A request left in the list could start a second jump and spoil the timing of the landing
        // below.
        c.input.inputAction.Clear();
        Assert.Equal(ActionName.Jump, c.machine.currentAction);
        Assert.Equal(1, jumps);
        Assert.True(c.animator.GetBool("Jump"));
        Assert.Equal(5f, c.velocity.velocity.Y);

        // The probe still sees the ground, but the take-off guard keeps the jump for 0.2 s.
        float started = Time.time;
        while (c.machine.currentAction == ActionName.Jump && Time.time - started < 1f) c.Step();
        float lasted = Time.time - started;
        Assert.InRange(lasted, 0.2f, 0.25f);   // ends on the first frame after the guard that sees ground
        Assert.Equal(ActionName.Loco, c.machine.currentAction);
        Assert.False(c.animator.GetBool("Jump"));
        Assert.Equal(0f, c.velocity.velocity.Y);
    }

    [Fact]
    public void JumpRequestInTheAirDoesNothingAndWalkingOffAnEdgeDrops()
    {
        var c = Build();
        c.LeaveGround();
        Assert.False(c.ground.isGrounded);
        Assert.Equal(ActionName.Drop, c.machine.currentAction);   // passive: beat Loco without any input
        Assert.True(c.animator.GetBool("Jump"));

        c.input.inputAction.Add(ActionName.Jump);
        // The request stands for three frames, so a switch that came a frame late would be noticed
        // too.
        c.Step(3);
        Assert.Equal(ActionName.Drop, c.machine.currentAction);

        c.input.inputAction.Clear();
        c.root.transform.position = Vector3.Zero;                  // lands
        // Landing must be noticed within two frames, whereas leaving the ground has to outlast the
        // probe's grace steps.
        c.Step(2);
        Assert.Equal(ActionName.Loco, c.machine.currentAction);
        Assert.False(c.animator.GetBool("Jump"));
    }

    [Fact]
    public void EqualPriorityWinsOnlyThroughTheInterruptList()
    {
        // Drop and Jump have equal priority, so Drop can cut the jump only because Jump is named
        // here. The name is added during construction, and InterruptList is checked below to have
        // taken it up.
        var c = Build(x => x.drop.interruptActionNames.Add(ActionName.Jump));
        c.input.inputAction.Add(ActionName.Jump);
        c.Step();
        c.input.inputAction.Clear();
        Assert.Equal(ActionName.Jump, c.machine.currentAction);
        Assert.Contains(ActionName.Jump, c.drop.InterruptList);
        c.root.transform.position = new Vector3(50f, 0f, 0f);
        // Five frames are 0.1 s, still within the jump's 0.2 s guard, so it is the interrupt and
        // not the end of the jump that brings Drop in.
        c.Step(5);
        Assert.Equal(ActionName.Drop, c.machine.currentAction);
    }

    [Fact]
    public void WithoutTheInterruptNameDropDoesNotCutAJump()
    {
        var c = Build();
        c.input.inputAction.Add(ActionName.Jump);
        c.Step();
        c.input.inputAction.Clear();
        c.root.transform.position = new Vector3(50f, 0f, 0f);
        // Drop is passive and the character has left the ground just as in the test above, but a
        // tie in priority does not win by itself.
        c.Step(5);
        Assert.Equal(ActionName.Jump, c.machine.currentAction);
    }

    [Theory]
    // requested (in order), passive, expected winner
    [InlineData("Climb,Ladder", "", ActionName.Climb)]
    [InlineData("Ladder,Climb", "", ActionName.Ladder)]
    [InlineData("Ladder", "Climb", ActionName.Ladder)]     // requested before passive
    [InlineData("", "Climb", ActionName.Climb)]
    public void TheFirstWinnerInOrderIsTakenRequestedBeforePassive(string requested, string passive, ActionName winner)
    {
        var gates = new List<GateAction>();
        var names = new List<ActionName>();
        // Passive gates are added before the requested ones. In the third case Climb is thus
        // registered first, and Ladder still wins because requests are looked at earlier.
        var c = Build(x =>
        {
            foreach (var n in passive.Split(',', StringSplitOptions.RemoveEmptyEntries))
                gates.Add(Gate(x, Enum.Parse<ActionName>(n), passive: true));
            foreach (var n in requested.Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                names.Add(Enum.Parse<ActionName>(n));
                gates.Add(Gate(x, names[^1]));
            }
        });
        c.Step(2);
        // With the gates still closed Loco must hold; a gate that got in early could otherwise
        // pass for the rightful winner.
        Assert.Equal(ActionName.Loco, c.machine.currentAction);
        foreach (var g in gates) g.allowed = true;            // all become possible in the same frame
        // Keeps the order of the case, since that decides: "Climb,Ladder" gives Climb and
        // "Ladder,Climb" gives Ladder.
        foreach (var n in names) c.input.inputAction.Add(n);
        c.Step();
        Assert.Equal(winner, c.machine.currentAction);
        Assert.Equal(1, gates.Single(g => g.actionName == winner).entered);
        Assert.All(gates.Where(g => g.actionName != winner), g => Assert.Equal(0, g.entered));
    }

    [Fact]
    public void LowerPriorityOrFalseConditionNeverWins()
    {
        GateAction low = null!, closed = null!;
        var c = Build(x =>
        {
            low = Gate(x, ActionName.Climb);
            low.priority = 0;                                  // ties Loco without the interrupt name
            // Keeps allowed at false and the priority at 16, so it would win if its condition were
            // not asked.
            closed = Gate(x, ActionName.Ladder);
        });
        low.allowed = true;
        c.input.inputAction.Add(ActionName.Climb);
        c.input.inputAction.Add(ActionName.Ladder);
        c.Step(3);
        Assert.Equal(ActionName.Loco, c.machine.currentAction);
        // The blackboard still names Loco, so the two were not even chosen, rather than chosen and
        // then turned down by the machine.
        Assert.Equal(ActionName.Loco, c.bb.nextAction);
    }

    [Theory]
    [InlineData(true, 1f, 5f)]
    [InlineData(false, 0.5f, 3f)]
    public void CanRunChoosesSpeedAndAnimatorSpeed(bool canRun, float animatorSpeed, float speed)
    {
        var c = Build();
        c.loco.canRun = canRun;
        // A full move straight ahead, so the whole speed must lie along Z: 5 with the animator at
        // 1 when running, 3 with 0.5 when not.
        c.input.GetInput(new CMoveInput(0f, 1f));
        c.Step();
        Assert.Equal(animatorSpeed, c.animator.GetFloat("Speed"), 4);
        Assert.Equal(speed, c.velocity.velocity.Length(), 4);
        Assert.Equal(speed, c.velocity.velocity.Z, 4);
    }

    [Fact]
    public void LocoTurnsTheBodyTowardTheMoveButNotForTinyMoves()
    {
        var c = Build();
        c.input.GetInput(new CMoveInput(0.001f, 0f));        // 0.005 units/s: moves, does not turn
        c.Step(5);
        Assert.Equal(Quaternion.Identity, c.root.transform.rotation);
        Assert.Equal(0.005f, c.velocity.velocity.X, 5);

        c.input.GetInput(new CMoveInput(1f, 0f));
        // 60 frames are 1.2 s, time enough for the turn to finish. A distance under 0.01 between
        // the two unit vectors means the body faces its target within about 0.6 degrees.
        c.Step(60);
        Assert.True(Vector3.Distance(Vector3.UnitX, c.root.transform.forward) < 0.01f, $"{c.root.transform.forward}");
    }

    [Fact]
    public void FirstPersonLocoNeverTurnsAndLeavesTheAnimatorAlone()
    {
        var c = Build(firstPerson: true);
        c.input.GetInput(new CMoveInput(1f, 0f));
        // The same sideways input turns the body in the test above. Here it moves the character at
        // 5 while rotation and animator keep their starting values.
        c.Step(30);
        Assert.Equal(Quaternion.Identity, c.root.transform.rotation);
        Assert.Equal(5f, c.velocity.velocity.X, 4);
        Assert.Equal(0f, c.animator.GetFloat("Speed"));
    }

    [Fact]
    public void SwitchToAnUnknownActionIsReportedAndLeavesTheMachine()
    {
        var c = Build();
        using var log = Log.Capture();
        // The test writes the blackboard itself instead of requesting an action. Sink is a valid
        // ActionName, but Build adds no action for it, so the machine has no such state to enter.
        c.bb.nextAction = ActionName.Sink;
        c.bb.needInterrupt = true;
        c.Step();
        Assert.Contains("State machine CharacterStateMachine does not contain state Sink", log.Errors);
        // The failed switch must not leave the machine without a state: it stays in Loco.
        Assert.Equal(ActionName.Loco, c.machine.stateMachine.CurrentStateName);
    }
}
