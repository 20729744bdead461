using Inits;
using Unlocks;

namespace Vozoduzede
{
    /// <summary>
    /// Switches a behaviour on while the followed object is unlocked (a spawner that keeps its
    /// object but must not spawn while locked).
    /// </summary>
    public class EnableOnUnlock : Behaviour, IInit
    {
        public UnlockObject? unlockObject;
        public Behaviour? target;
        bool subscribed;

        public void Init()
        {
            if (subscribed || unlockObject == null) return;
            subscribed = true;
            unlockObject.OnUnlock += Enable;
            unlockObject.OnLock += Disable;
        }

        protected internal override void OnDestroy()
        {
            if (!subscribed || unlockObject == null) return;
            unlockObject.OnUnlock -= Enable;
            unlockObject.OnLock -= Disable;
        }

        void Enable() { if (target != null) target.enabled = true; }
        void Disable() { if (target != null) target.enabled = false; }
    }
}
