-- Small helpers to put shapes into the scene: a primitive with a name, a parent, a place, a size and a colour.
local Build = {}

function Build.Shape(kind, name, parent, position, scale, color)
    local go = GameObject.CreatePrimitive(kind)
    go.name = name
    local t = go.transform
    if parent then t:SetParent(parent, false) end
    t.localPosition = position
    if scale then t.localScale = scale end
    if color then
        local renderer = go:GetComponent("MeshRenderer")
        renderer.material.color = color
    end
    return go
end

function Build.Group(name, parent, position)
    local go = GameObject.New(name)
    if parent then go.transform:SetParent(parent, false) end
    go.transform.localPosition = position or Vector3.zero
    return go
end

return Build
