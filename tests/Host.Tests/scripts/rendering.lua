-- Drawing: textures, sprites and their renderers, materials and shaders, cameras and render targets.
local T = {}

function T.a_texture_is_made_drawn_on_and_read()
    local tex = Texture2D.New(4, 2)
    eq(tex.Width, 4)
    eq(tex.Height, 2)
    tex:SetPixel(1, 1, Color32.New(255, 0, 0, 255))
    tex:Apply()
    eq(tex:GetPixel(1, 1).R, 255)
    local solid = Texture2D.Solid(2, 2, Color.Red)
    eq(solid:GetPixel(0, 0).G, 0)
    local png = solid:EncodeToPng()
    ok(png.Length > 8, "a PNG was written")
    local back = Texture2D.FromImage(png)
    eq(back.Width, 2, "the PNG reads back")
    eq(Texture2D.FromImage("not a picture"), nil, "bytes that are no picture give nil")
end

function T.a_sprite_renderer_draws_a_sprite_with_a_material()
    local tex = Texture2D.Solid(64, 32, Color.White)
    local sprite = Sprite.Whole(tex, 32)
    near(sprite.Size.X, 2)
    near(sprite.Size.Y, 1)
    local go = SceneObject.New("Hull")
    local r = go:AddComponent(LuaHost.LuaHelper.GetType("Quillmarsh.Engine.Rendering.SpriteRenderer"))
    r.Sprite = sprite
    r.SortingOrder = 5
    r.Color = Color.New(1, 0.5, 0.5, 1)
    eq(r.SortingOrder, 5)
    local m = Material.New(Shader.Default)
    m:SetFloat("glow", 0.5)
    near(m:GetFloat("glow"), 0.5)
    ok(m:HasProperty("glow"), "the property is set")
    m:SetColor("tint", Color.Blue)
    eq(m:GetColor("tint").B, 1.0)
    r.SharedMaterial = m
    ok(r.SharedMaterial == m, "the renderer holds the material")
    ok(Shader.Find("Sprites/Default") ~= nil, "the built-in shader is found by name")
    eq(Shader.Find("No/Such"), nil)
end

function T.a_camera_renders_into_a_render_target()
    local go = SceneObject.New("Eye")
    local cam = go:AddComponent(LuaHost.LuaHelper.GetType("Quillmarsh.Engine.Rendering.Camera"))
    local target = RenderTarget.New(64, 64)
    cam.Target = target
    cam.OrthographicSize = 3
    cam.CullingMask = Layers.MaskOf({ "Default" })
    ok(cam:SeesLayer(Layers.NameToLayer("Default")), "sees its layer")
    ok(cam.Target == target, "renders into the target")
    local p = cam:WorldToScreenPoint(Vector3.New(0, 0, 0))
    near(p.X, 32, 0.5, "the world's centre is the target's centre")
    fails(function() cam.OrthographicSize = "wide" end, "cannot set Camera.OrthographicSize")
end

return T
