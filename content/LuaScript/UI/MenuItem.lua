-- One row of the main menu. Its first template parameter is the key of its text in Menu.txt; a
-- click tells the menu.

local Item = {}

function Item:Awake(item)
    self.item = item
end

function Item:StartItem(item)
    self.key = item:GetParamsIndex(0)
    if GameUI.menuRows then
        GameUI.menuRows[self.key] = item.gameObject
    end
    item.transform:Find("Label").gameObject:GetComponent("XUILocalize"):Text(self.key)
    UIEventListener.Get(item.gameObject).onClick = function(go)
        if GameUI.mainMenu then
            GameUI.mainMenu:OnPicked(self.key)
        end
    end
end

function Item:OnLocalize(item)
    if item then
        GameFrameWork.LogManager.instance:LogNormal("[GameUI] row " .. tostring(self.key) .. " in " .. XLocalizationManager.instance:GetCurrentLg())
    end
end

-- Each window or row gets its own table with the functions above.
function main()
    return GameUI.Instance(Item)
end
