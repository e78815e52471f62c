/*
 * Places the in-game camera relative to anchor transforms that the CharacterManager supplies for
 * the player. ChangeCameraState picks the anchor for a state and, except for None, records where
 * the camera is; ManagerUpdate then moves it each frame by that state's rule. The anchor is read
 * afresh every frame, so the camera follows it when it moves.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using VelmoLibrary;

namespace Game;

/// <summary>
/// Moves the in-game camera after the player's anchors: snaps in the home state, chases smoothly with a floor
/// on its height, and flies to a fixed anchor on a win or a loss. All motion uses unscaled time.
/// </summary>
public class CameraManager : Singleton<CameraManager>
{
    public enum E_CAMERA_STATE
    {
        None = 0,
        Chase = 1,
        LookNearestEnemy = 2,
        ZoomPlayerWin = 3,
        ZoomPlayerLose = 4,
        ChaseNear = 5,
    }

    private const float CHASE_RATE = 5f;

    public Camera? m_InGameCamera;
    private Transform? m_TargetCameraPos;
    private Vector3 m_DefaultCameraRelativePos;
    private Vector3 m_ZoomStartPos;
    private Quaternion m_ZoomStartRotation = Quaternion.Identity;
    /// <summary>
    /// Length of a flight in seconds; it divides the timer, so it must stay above zero.
    /// </summary>
    private float m_ZoomTime = 0.5f;
    private float m_ZoomTimer;
    private E_CAMERA_STATE m_State;

    public E_CAMERA_STATE GetState() => m_State;

    public virtual void ManagerInitialize()
    {
        m_ZoomTimer = 0f;
        var characters = CharacterManager.GetInstance();
        var anchor = characters?.GetPlayerCameraPos(E_CAMERA_POS.MOVE);
        if (anchor != null && characters != null) m_DefaultCameraRelativePos = anchor.Position - characters.GetPlayerPos();
        ChangeCameraState(E_CAMERA_STATE.None);
    }

    /// <summary>
    /// Takes effect at the next ManagerUpdate. Repeating a zoom state restarts its flight from
    /// wherever the camera is by then.
    /// </summary>
    public void ChangeCameraState(E_CAMERA_STATE state)
    {
        m_State = state;
        var anchorKind = state switch
        {
            E_CAMERA_STATE.None or E_CAMERA_STATE.Chase => E_CAMERA_POS.MOVE,
            E_CAMERA_STATE.LookNearestEnemy => E_CAMERA_POS.FIGHT,
            E_CAMERA_STATE.ZoomPlayerWin => E_CAMERA_POS.WIN_FOCUS,
            E_CAMERA_STATE.ZoomPlayerLose => E_CAMERA_POS.LOSE_FOCUS,
            E_CAMERA_STATE.ChaseNear => E_CAMERA_POS.MOVE_NEAR,
            _ => (E_CAMERA_POS?)null,
        };
        // A value outside the enum keeps the old anchor, and ManagerUpdate has no case for it, so
        // the camera stays put.
        if (anchorKind == null) return;
        // None snaps straight to its anchor and needs no starting pose.
        if (state != E_CAMERA_STATE.None && m_InGameCamera != null)
        {
            m_ZoomTimer = 0f;
            m_ZoomStartRotation = m_InGameCamera.Transform.Rotation;
            m_ZoomStartPos = m_InGameCamera.Transform.Position;
        }
        m_TargetCameraPos = CharacterManager.GetInstance()?.GetPlayerCameraPos(anchorKind.Value);
    }

    public virtual void ManagerUpdate()
    {
        // The anchor can be missing or already destroyed; the camera then keeps its last pose.
        if (m_InGameCamera == null || !IsAlive(m_TargetCameraPos)) return;
        var camera = m_InGameCamera.Transform;
        var anchor = m_TargetCameraPos!;
        float dt = Time.UnscaledDeltaTime;
        switch (m_State)
        {
            case E_CAMERA_STATE.None:
                camera.SetPositionAndRotation(anchor.Position, anchor.Rotation);
                break;
            case E_CAMERA_STATE.Chase:
            case E_CAMERA_STATE.ChaseNear:
            {
                // Share of the remaining gap closed this frame: 0.02 s gives 0.1, and from 0.2 s
                // upwards the clamp gives 1, so a long frame lands on the anchor without
                // overshooting.
                float f = Math.Clamp(dt * CHASE_RATE, 0f, 1f);
                camera.Rotation = Quaternion.Normalize(Quaternion.Lerp(camera.Rotation, anchor.Rotation, f));
                var from = camera.Position;
                var to = anchor.Position;
                var next = from + (to - from) * f;
                next.Y = MathF.Max(next.Y, Definition.IN_GAME_CAMERA_MIN_Y);
                camera.Position = next;
                break;
            }
            case E_CAMERA_STATE.LookNearestEnemy:
            case E_CAMERA_STATE.ZoomPlayerWin:
            case E_CAMERA_STATE.ZoomPlayerLose:
            {
                m_ZoomTimer += dt;
                // Progress of the flight: 0.25 s of 0.5 s gives 0.5, halfway. After it reaches 1
                // the camera stays on the anchor.
                float t = Math.Clamp(m_ZoomTimer / m_ZoomTime, 0f, 1f);
                camera.Rotation = Quaternion.Normalize(Quaternion.Lerp(m_ZoomStartRotation, anchor.Rotation, t));
                camera.Position = m_ZoomStartPos + (anchor.Position - m_ZoomStartPos) * t;
                break;
            }
        }
    }
}
