using System.Numerics;

namespace Engine;

// The engine's part of the script surface: the types the UI and the meta-game need, by kind,
// reached as CS.Engine.<Name>. Everything else of the engine (hosts and the main loop, content
// paths, bundles and the resource provider, downloads and HTTPS, the application's switches,
// logging subscribers and filters, device services, the scripting layer itself) stays native.
// Widening this list is a reviewed change: the script-surface test lists every member it opens.
public static partial class LuaExports
{
    private static void ExportEngine()
    {
        // Value types of placement and math, by their short names too.
        foreach (var (t, name) in new[] { (typeof(Vector2), "Vector2"), (typeof(Vector3), "Vector3"), (typeof(Vector4), "Vector4"), (typeof(Quaternion), "Quaternion") })
            Export(t, name);
        ExportByFullName(typeof(Color), typeof(Color32), typeof(Rect), typeof(RectOffset), typeof(Vector3Int), typeof(BoundsInt), typeof(Mathf),
            typeof(Hash128));

        // Scene objects, placements, scenes and templates.
        ExportByFullName(typeof(EngineObject), typeof(GameObject), typeof(Component), typeof(Transform), typeof(RectTransform), typeof(Rotations), typeof(Layers),
            typeof(LifecycleStage), typeof(SceneManager), typeof(SceneLoadOperation), typeof(Template), typeof(TextAsset), typeof(SplineSettings));
        // A named message reaches every method of that name, private and hidden ones too: native only.
        Hide(typeof(GameObject), nameof(GameObject.SendMessage));
        Hide(typeof(Layers), nameof(Layers.SetName), nameof(Layers.ResetNames));
        Hide(typeof(SceneManager), nameof(SceneManager.Register), nameof(SceneManager.Reset), "get_ScenePathFormat", "set_ScenePathFormat");
        Hide(typeof(Template), nameof(Template.Parse));
        Hide(typeof(SplineSettings), nameof(SplineSettings.Parse));

        // Time: the clock is read, never driven.
        ExportByFullName(typeof(Time));
        Hide(typeof(Time), nameof(Time.Reset), "get_RealClock", "set_RealClock", "set_FixedDeltaTime", "set_MaximumDeltaTime");

        // Rendering the UI and the meta-game draw with.
        ExportByFullName(typeof(Sprite), typeof(SpriteRenderer), typeof(SpriteDrawMode), typeof(SpriteAtlas), typeof(Texture2D), typeof(FilterMode),
            typeof(TextureWrapMode), typeof(Material), typeof(Camera), typeof(CameraClearFlags), typeof(TextMesh), typeof(ScreenText), typeof(TextAlignment),
            typeof(Light), typeof(LightType),
            typeof(TrailRenderer));
        Hide(typeof(SpriteAtlas), nameof(SpriteAtlas.Parse));
        Hide(typeof(Material), nameof(Material.Parse), nameof(Material.GetVariantKeywords));

        // Tilemaps and post-processing.
        ExportByFullName(typeof(Tile), typeof(Tilemap), typeof(ColorGrading), typeof(PostProcessVolume));
        Hide(typeof(Tile), nameof(Tile.Parse));

        // UI widgets and their events.
        ExportByFullName(typeof(Canvas), typeof(CanvasRenderMode), typeof(CanvasGroup), typeof(CanvasScaler), typeof(CanvasScaleMode),
            typeof(ScreenMatchMode), typeof(Image), typeof(ImageType), typeof(FillMethod), typeof(RawImage), typeof(Text), typeof(MeshText),
            typeof(TextAnchor), typeof(HorizontalWrapMode), typeof(VerticalWrapMode), typeof(Button), typeof(Toggle), typeof(ToggleGroup),
            typeof(Slider), typeof(SliderDirection), typeof(Dropdown), typeof(MeshDropdown), typeof(DropdownOption), typeof(InputField),
            typeof(MeshInputField), typeof(InputContentType), typeof(InputLineType), typeof(ScrollRect), typeof(ScrollMovementType), typeof(Mask),
            typeof(HorizontalLayoutGroup), typeof(VerticalLayoutGroup), typeof(GridLayoutGroup), typeof(GridAxis), typeof(GridConstraint),
            typeof(GridCorner), typeof(ContentSizeFitter), typeof(FitMode), typeof(LayoutElement), typeof(EventSystem), typeof(PointerEventData),
            typeof(RaycastResult), typeof(UIEvent), typeof(UIEvent<>), typeof(ColorBlock), typeof(SelectionTransition), typeof(SelectionState),
            typeof(Joystick), typeof(SafeAreaPanel));

        // 2D physics: bodies, colliders, contacts and queries; stepping and the layer settings stay with the host.
        ExportByFullName(typeof(Physics2D), typeof(Rigidbody2D), typeof(RigidbodyType2D), typeof(BoxCollider2D), typeof(CircleCollider2D),
            typeof(CapsuleCollider2D), typeof(CapsuleDirection2D), typeof(PolygonCollider2D), typeof(Collision2D), typeof(RaycastHit2D),
            typeof(ContactFilter2D));
        Hide(typeof(Physics2D), nameof(Physics2D.Simulate), nameof(Physics2D.SyncTransforms), nameof(Physics2D.LoadLayerSettings),
            nameof(Physics2D.LoadLayerSettingsFromContent), "set_CellSize", "set_BroadPhase");

        // Audio.
        ExportByFullName(typeof(AudioClip), typeof(AudioSource));
        Hide(typeof(AudioClip), nameof(AudioClip.FromBytes));

        // Input: read by scripts; fed by the host only.
        ExportByFullName(typeof(Input), typeof(KeyCode), typeof(Touch), typeof(TouchPhase));
        Hide(typeof(Input), nameof(Input.BeginFrame), nameof(Input.SetKey), nameof(Input.SetMouse), nameof(Input.SetGamepadStick),
            nameof(Input.AddTypedText), nameof(Input.Reset));

        // Screen: read by scripts; sized by the host only.
        ExportByFullName(typeof(Screen));
        Hide(typeof(Screen), nameof(Screen.SetSize), "set_Dpi", "set_SafeArea");

        // Stored settings, without the keys that configure security.
        Export(typeof(ScriptSettings), "Engine.StoredSettings", fullName: false);

        // Tweens.
        ExportByFullName(typeof(Tween), typeof(TweenManager), typeof(PropertyTween<>), typeof(PathTween), typeof(Spline), typeof(EaseType),
            typeof(LoopType), typeof(PathOrientation), typeof(Easing), typeof(Tweens));
        Hide(typeof(TweenManager), nameof(TweenManager.Update));
    }

    private static void Export(Type type, string name, bool fullName)
    {
        if (fullName) Export(type, name);
        else Add(type, name, withFullName: false);
    }
}
