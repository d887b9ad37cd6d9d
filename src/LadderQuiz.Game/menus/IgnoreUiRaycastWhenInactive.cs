using System.Numerics;
using LadderQuiz.Engine;

namespace LadderQuiz.Menus;

/// <summary>Lets its element be hit by the pointer exactly while its object is active in the hierarchy.</summary>
public sealed class IgnoreUiRaycastWhenInactive : Component
{
    public bool IsRaycastLocationValid(Vector2 screenPoint) => GameObject.ActiveInHierarchy;
}
