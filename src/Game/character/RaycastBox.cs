using System;
using System.Collections.Generic;
using System.Numerics;
using Marshfowl.Platform;
using Marshfowl.Platform.Physics;

namespace Characters;

/// <summary>An oriented box probe: which watched colliders does it touch right now.</summary>
public sealed class RaycastBox : Behaviour
{
    public Vector3 centerOffset;
    public Vector3 size = Vector3.One;
    public LayerMask layerMask = Physics.AllLayers;
    public List<Collider> ignoreList = new();
    public bool overlapTrigger;

    // Reused by HasHit, which runs every physics step for the character.
    readonly Collider[] buffer = new Collider[16];

    public Vector3 WorldCenter => transform.TransformPoint(centerOffset);

    QueryTriggerInteraction TriggerRule => overlapTrigger ? QueryTriggerInteraction.UseGlobal : QueryTriggerInteraction.Ignore;

    public Collider[] GetOverlaps()
    {
        var found = Physics.OverlapBox(WorldCenter, size * 0.5f, transform.rotation, layerMask, TriggerRule);
        var kept = new List<Collider>(found.Length);
        foreach (var c in found)
            if (c != null && !ignoreList.Contains(c)) kept.Add(c);
        return kept.ToArray();
    }

    public bool HasHit()
    {
        int n = Physics.OverlapBoxNonAlloc(WorldCenter, size * 0.5f, buffer, transform.rotation, layerMask, TriggerRule);
        bool any = false;
        for (int i = 0; i < n; i++)
        {
            if (!any && buffer[i] != null && !ignoreList.Contains(buffer[i])) any = true;
            buffer[i] = null!;
        }
        if (n == buffer.Length && !any) return GetOverlaps().Length > 0;   // a full buffer may hide the rest
        return any;
    }
}
