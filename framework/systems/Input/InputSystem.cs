using Engine;

namespace VelmoLibrary;

/// <summary>
/// Tracks every finger on the screen in a persistent record and splits the touches into the UI and game
/// regions by where they began. Refreshed once per frame, by itself or by its owner.
/// </summary>
public class InputSystem : Singleton<InputSystem>
{
    public float m_DoubleClickTime = 0.2f;
    public float m_DoubleClickDistance = 0.02f;
    public bool m_IsCallUpdate;

    private List<List<InputTouchInfo>> m_TouchInfoList = new();
    private readonly List<InputTouchInfo> m_MergedInfoList = new();
    private List<InputTouch> m_TemporaryInputTouchList = new();

    protected override void OnCreate()
    {
        base.OnCreate();
        m_TouchInfoList = new List<List<InputTouchInfo>> { new(), new() };
    }

    protected override void OnUpdate()
    {
        if (!m_IsCallUpdate) UpdateInternal();
    }

    public void CallUpdate()
    {
        if (m_IsCallUpdate) UpdateInternal();
    }

    public int GetTouchGameCount() => m_TouchInfoList[(int)E_TOUCH_REGION.GAME].Count;
    public InputTouchInfo? GetTouchGame(int index) => Get(E_TOUCH_REGION.GAME, index);
    public int GetTouchUiCount() => m_TouchInfoList[(int)E_TOUCH_REGION.UI].Count;
    public InputTouchInfo? GetTouchUi(int index) => Get(E_TOUCH_REGION.UI, index);

    private InputTouchInfo? Get(E_TOUCH_REGION region, int index)
    {
        var list = m_TouchInfoList[(int)region];
        return index < 0 || index >= list.Count ? null : list[index];
    }

    private void UpdateInternal()
    {
        foreach (var region in m_TouchInfoList)
        {
            foreach (var info in region) info.m_IsUpdated = false;
        }

        m_MergedInfoList.Clear();
        m_MergedInfoList.AddRange(m_TouchInfoList[(int)E_TOUCH_REGION.GAME]);
        m_MergedInfoList.AddRange(m_TouchInfoList[(int)E_TOUCH_REGION.UI]);

        GetTouches(m_MergedInfoList, out _, ref m_TemporaryInputTouchList);

        foreach (var sample in m_TemporaryInputTouchList)
        {
            var record = FindLive(m_MergedInfoList, sample.m_FingerId);
            if (record != null)
            {
                record.UpdateTouch(sample);
                continue;
            }
            var created = new InputTouchInfo(sample);
            Log.Debug($"Touch {sample.m_FingerId} began in the {created.m_Region} region at ({sample.m_Position.X:0}, {sample.m_Position.Y:0})");
            m_TouchInfoList[(int)created.m_Region].Add(created);
            m_MergedInfoList.Add(created);
        }

        foreach (var region in m_TouchInfoList)
        {
            for (int i = region.Count - 1; i >= 0; i--)
            {
                if (!region[i].m_IsUpdated) region.RemoveAt(i);
            }
        }
    }

    private static void GetTouches(List<InputTouchInfo> preTouches, out int touchCount, ref List<InputTouch> inputTouchList)
    {
        inputTouchList.Clear();
        var touches = Input.Touches;
        touchCount = touches.Count;
        foreach (var touch in touches)
        {
            var record = FindLive(preTouches, touch.FingerId);
            inputTouchList.Add(record != null ? new InputTouch(touch, record) : new InputTouch(touch));
        }
    }

    /// <summary>
    /// The record a sample of this finger continues. A record whose touch has ended is not continued: a
    /// finger id that comes back in the next frame is a new press, so a quick re-tap is never lost.
    /// </summary>
    private static InputTouchInfo? FindLive(List<InputTouchInfo> records, int fingerId)
    {
        foreach (var record in records)
        {
            if (record.m_Touch.m_FingerId != fingerId) continue;
            var phase = (TouchPhase)record.m_Touch.m_Phase;
            if (phase is TouchPhase.Ended or TouchPhase.Canceled && !record.m_IsUpdated) continue;
            return record;
        }
        return null;
    }
}
