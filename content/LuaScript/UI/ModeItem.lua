-- A main-menu row that opens a game mode: its first template parameter is the key of its text in
-- Menu.txt, its second the name of the mode's scene. A click switches to the mode (LuaScript/Modes/Modes.lua).

local Item = {}

function Item:StartItem(item)
    self.key = item:GetParamsIndex(0)
    self.scene = item:GetParamsIndex(1)
    if GameUI.menuRows then
        GameUI.menuRows[self.key] = item.gameObject
    end
    item.transform:Find("Label").gameObject:GetComponent("XUILocalize"):Text(self.key)
    UIEventListener.Get(item.gameObject).onClick = function(go)
        GameUI.OpenMode(self.scene)
    end
end

-- Closes the main menu and switches to a mode; its Back button and the Escape key lead back.
function GameUI.OpenMode(scene)
    GameUI.Modes.Open(scene)
end

-- Each row gets its own table with the functions above.
function main()
    return GameUI.Instance(Item)
end
