-- The menu's scene (Scenes/Menu.scene: the start scene's backdrop and title), which the player comes
-- back to from every mode: once it stands, the main menu opens over it.

local M = {}

function M:Init(same)
    GameUI.Modes.ShowMenu()
end

return M
